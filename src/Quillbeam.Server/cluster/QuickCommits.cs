using Npgsql;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The connections of the queue's waits and the chat's backlog: the store's request limits, and
/// commits that do not wait for the disk. Those rows must outlive a node, which they do once
/// PostgreSQL has them; waiting for each commit's flush as well (3,000 a second of joins and leaves
/// at 20,000 connections in the singletons load) slowed every other request on the database. A
/// crash of PostgreSQL itself may lose the last fraction of a second of them: the cluster stands
/// still then anyway, and the players' grains still know their waits.
/// </summary>
internal static class QuickCommits
{
    public static NpgsqlDataSource Open(string connectionString)
    {
        var builder = Storage.Postgres.RequestTimeouts.Apply(connectionString);
        builder.Options = string.IsNullOrEmpty(builder.Options) ? "-c synchronous_commit=off" : builder.Options + " -c synchronous_commit=off";
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }
}
