/*
 * Runs the shared store tests against a PostgreSQL database made for the test, and adds tests for
 * nodes starting at once, for the migration count and for a server that cannot be reached. The
 * overrides give StoreContract its way in: Open builds the store, while the other helpers go
 * straight to the database with Npgsql to write or search what the store interface does not offer.
 * xUnit builds the class anew for each test, so the database made in the field initializer belongs
 * to one test and Dispose lets it go.
 */
using Npgsql;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Storage.Postgres;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Storage;

/// <summary>The store contract on PostgreSQL, and what only PostgreSQL does: nodes that migrate at once, a lost link.</summary>
[NeedsPostgres]
[Collection("cluster")] // beside the test that restarts the database, never during it
public sealed class PostgresStoreTests : StoreContract
{
    /// <summary>
    /// Null when PostgreSQL is not available, so that the class can still be constructed;
    /// ConnectionString must not be read in that case.
    /// </summary>
    private readonly TestDatabase? _database = TestPostgres.Available ? TestPostgres.CreateDatabase() : null;

    private string ConnectionString => _database!.ConnectionString;

    public override void Dispose() => _database?.Dispose();

    private protected override IServerStore Open() => new PostgresServerStore(ConnectionString, Clock);

    private protected override long MakeVersion2Account(string secretId, string email)
    {
        // Stops at step 2, so the rows below go into the old tables and the next Open has the
        // later steps still to run.
        using (var database = NpgsqlDataSource.Create(ConnectionString))
            PostgresSchemaMigrations.Apply(database, upTo: 2);
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var insert = new NpgsqlCommand("""
            INSERT INTO accounts (secret_id, name, email, email_key, login_type, social_id, pp, password_hash, verified, rating, created_at)
            VALUES (@id, 'Old', @email, @email, 'normal', '', 'pp', 'hash', TRUE, 1200, '2025-01-02T03:04:05Z') RETURNING key
            """, connection);
        insert.Parameters.AddWithValue("id", secretId);
        insert.Parameters.AddWithValue("email", email);
        var key = (long)insert.ExecuteScalar()!;
        // A second command, because both rows need the account key that the first insert returned.
        using var rest = new NpgsqlCommand("""
            INSERT INTO presets (account_key, slot, deploy) VALUES (@key, 1, '[1]');
            INSERT INTO one_time_codes (account_key, purpose, code_hash, expires_at, tries_left, sent_at) VALUES (@key, 1, 'AB', 9999999999999, 5, 0);
            """, connection);
        rest.Parameters.AddWithValue("key", key);
        rest.ExecuteNonQuery();
        return key;
    }

    // Every text column of every table of ours (the dead rows of a dropped column are PostgreSQL's until VACUUM).
    private protected override bool DataHolds(string text)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        // The names are read into a list first because an Npgsql connection runs one command at a
        // time: the searches below could not start while this reader was open.
        var columns = new List<(string Table, string Column)>();
        using (var list = new NpgsqlCommand(
            "SELECT table_name, column_name FROM information_schema.columns WHERE table_schema = 'public' AND data_type = 'text'", connection))
        using (var reader = list.ExecuteReader())
            while (reader.Read())
                columns.Add((reader.GetString(0), reader.GetString(1)));
        foreach (var (table, column) in columns)
        {
            // Identifiers cannot be parameters, so the names from the catalogue are spliced in,
            // while the text is bound. It is a LIKE pattern, where % and _ would match as
            // wildcards; the hexadecimal id searched for has neither.
            using var find = new NpgsqlCommand($"SELECT EXISTS (SELECT 1 FROM {table} WHERE {column} LIKE '%' || @t || '%')", connection);
            find.Parameters.AddWithValue("t", text);
            if ((bool)find.ExecuteScalar()!)
                return true;
        }
        return false;
    }

    private protected override void SetSchemaVersion(int version)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        // Needs no WHERE, as the table holds a single row.
        using var bump = new NpgsqlCommand($"UPDATE schema_version SET version = {version}", connection);
        bump.ExecuteNonQuery();
    }

    [PostgresFact]
    public void Nodes_starting_together_migrate_once_to_the_latest_version()
    {
        var stores = new IServerStore[6];
        // Each call writes its own slot, so the array needs no lock. An Open that lost the race
        // and threw would surface here and fail the test.
        Parallel.For(0, stores.Length, i => stores[i] = Open());
        foreach (var store in stores)
            store.Dispose();

        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        Assert.Equal(PostgresSchemaMigrations.Latest, PostgresSchemaMigrations.CurrentVersion(connection));
        using var rows = new NpgsqlCommand("SELECT COUNT(*) FROM schema_version", connection);
        // A second row would mean that two nodes had both set up the version table. COUNT(*) comes
        // back as a long, hence 1L.
        Assert.Equal(1L, rows.ExecuteScalar());
    }

    /// <summary>
    /// Compares the two latest version numbers and not what the steps do, so a step added for one
    /// store fails here until the other has its counterpart.
    /// </summary>
    [PostgresFact]
    public void The_schema_has_as_many_steps_as_sqlites() =>
        Assert.Equal(SchemaMigrations.Latest, PostgresSchemaMigrations.Latest);

    [PostgresFact]
    public void A_database_that_is_not_there_is_a_clear_unavailable_error()
    {
        // A closed port on loopback: nothing listens there.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. It can be read only while the listener runs, so
        // it is taken before Stop closes it.
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The constructor itself must reach the database, so the error comes at start-up and not
        // at the first query.
        var e = Assert.Throws<StoreUnavailableException>(() =>
            new PostgresServerStore($"Host=127.0.0.1;Port={port};Username=postgres;Timeout=2", TimeProvider.System));
        Assert.Contains("database", StoreUnavailableException.Sentence);
        // The driver's own error is kept inside, so the cause is not lost behind the general
        // sentence.
        Assert.NotNull(e.InnerException);
    }
}
