using Npgsql;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Storage.Postgres;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Storage;

/// <summary>The store contract on PostgreSQL, and what only PostgreSQL does: nodes that migrate at once, a lost link.</summary>
[NeedsPostgres]
public sealed class PostgresStoreTests : StoreContract
{
    private readonly TestDatabase? _database = TestPostgres.Available ? TestPostgres.CreateDatabase() : null;

    private string ConnectionString => _database!.ConnectionString;

    public override void Dispose() => _database?.Dispose();

    private protected override IServerStore Open() => new PostgresServerStore(ConnectionString, TimeProvider.System);

    private protected override void SetSchemaVersion(int version)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var bump = new NpgsqlCommand($"UPDATE schema_version SET version = {version}", connection);
        bump.ExecuteNonQuery();
    }

    [PostgresFact]
    public void Nodes_starting_together_migrate_once_to_the_latest_version()
    {
        var stores = new IServerStore[6];
        Parallel.For(0, stores.Length, i => stores[i] = Open());
        foreach (var store in stores)
            store.Dispose();

        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        Assert.Equal(PostgresSchemaMigrations.Latest, PostgresSchemaMigrations.CurrentVersion(connection));
        using var rows = new NpgsqlCommand("SELECT COUNT(*) FROM schema_version", connection);
        Assert.Equal(1L, rows.ExecuteScalar());
    }

    [PostgresFact]
    public void The_schema_has_as_many_steps_as_sqlites() =>
        Assert.Equal(SchemaMigrations.Latest, PostgresSchemaMigrations.Latest);

    [PostgresFact]
    public void A_database_that_is_not_there_is_a_clear_unavailable_error()
    {
        // A closed port on loopback: nothing listens there.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var e = Assert.Throws<StoreUnavailableException>(() =>
            new PostgresServerStore($"Host=127.0.0.1;Port={port};Username=postgres;Timeout=2", TimeProvider.System));
        Assert.Contains("database", StoreUnavailableException.Sentence);
        Assert.NotNull(e.InnerException);
    }
}
