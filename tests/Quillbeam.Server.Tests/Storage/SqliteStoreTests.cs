/*
 * Runs the shared store tests against a SQLite file in a temporary folder, and adds tests for the
 * journal mode, for the two ways to build the schema and for the clean-up of guests who played the
 * computer. Open and the helpers all work on the one path in DbPath, the helpers through
 * connections of their own that bypass the store. Pooled connections outlive their Dispose and
 * keep the file open, so the code either turns pooling off or clears the pools before it reads or
 * deletes the files.
 */
using Microsoft.Data.Sqlite;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Storage;

/// <summary>The store contract on SQLite, and what only the SQLite file does (WAL, its schema version).</summary>
public sealed class SqliteStoreTests : StoreContract
{
    private readonly TempFolder _folder = new();

    private string DbPath => Path.Combine(_folder.Path, "test.db");

    public override void Dispose()
    {
        // Must come before the folder is disposed: a pooled connection still holds the file open,
        // and Windows refuses to delete an open file.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private protected override IServerStore Open() => new SqliteServerStore(DbPath, Clock);

    [Fact]
    public void A_new_database_is_in_wal_mode_at_the_latest_schema_version()
    {
        // Opening and closing the store is enough to create the file; the checks then look at it
        // from a separate connection.
        using (Open())
        {
        }
        using var connection = new SqliteConnection($"Data Source={DbPath}");
        connection.Open();
        Assert.Equal(SchemaMigrations.Latest, SchemaMigrations.CurrentVersion(connection));
        using var mode = connection.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)mode.ExecuteScalar()!);
    }

    [Fact]
    public void A_new_database_made_in_one_transaction_has_the_schema_of_one_made_step_by_step()
    {
        // Builds a database in the named file and returns its version, its schema and its foreign
        // key setting as one text, so that two databases can be compared with a single Equal.
        string Schema(string file, bool stepByStep)
        {
            // Foreign key checking belongs to the connection and not to the file, so it is
            // switched on here and read back at the end to show how Apply leaves it.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(_folder.Path, file)};Pooling=False;Foreign Keys=True");
            connection.Open();
            // Step by step this calls Apply with 1, 2 and so on up to Latest; otherwise it starts
            // at Latest and runs a single time.
            for (var step = stepByStep ? 1 : SchemaMigrations.Latest; step <= SchemaMigrations.Latest; step++)
                SchemaMigrations.Apply(connection, upTo: step);
            using var read = connection.CreateCommand();
            // Sorted by type and name, so the order in which objects were created makes no
            // difference.
            read.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_master ORDER BY type, name";
            using var rows = read.ExecuteReader();
            var lines = new List<string> { $"version {SchemaMigrations.CurrentVersion(connection)}" };
            // SQLite stores no SQL for the indexes it makes itself for UNIQUE and PRIMARY KEY, so
            // that column can be null.
            while (rows.Read())
                lines.Add($"{rows.GetString(0)} {rows.GetString(1)} on {rows.GetString(2)}: {(rows.IsDBNull(3) ? "" : rows.GetString(3))}");
            using var keys = connection.CreateCommand();
            keys.CommandText = "PRAGMA foreign_keys";
            lines.Add($"foreign keys {keys.ExecuteScalar()}");
            return string.Join("\n", lines);
        }

        var stepByStep = Schema("step-by-step.db", stepByStep: true);
        // Makes sure that real schema text was read, since two empty results would be equal as
        // well.
        Assert.Contains("accounts_ranked", stepByStep);
        Assert.Equal(stepByStep, Schema("at-once.db", stepByStep: false));
    }

    [Fact]
    public void A_guest_who_only_played_the_computer_goes_with_those_games_and_one_in_a_running_game_stays()
    {
        using var store = Open();
        var guest = new NewAccount("computer-only", "Guest", "", "guest", "", "pp", null, true, NumberTheName: true);
        var computerOnly = store.CreateAccount(guest)!;
        var stillPlaying = store.CreateAccount(guest with { SecretIdHash = "still-playing" })!;
        // The second seat has no account and a computer level is given, so the human player is the
        // only account tied to the game.
        StoredGameStart Game(string id, long key) => new(id, key, null, "a", "b", "[]", "[]", 60_000, Clock.GetUtcNow(), "easy");
        store.SaveGameProgress([Game("ended", computerOnly.Key), Game("running", stillPlaying.Key)],
            [new StoredMove("ended", 1, 0, 5, 0, 4, 0, "win", Clock.GetUtcNow())]);
        store.EndGame(new StoredGameEnd("ended", "surrender", 1, Clock.GetUtcNow(), null));
        // The clock goes from 23 December to 1 February, which puts the cutoff below at 2 January.
        // Both guests are old enough to go, and only the running game tells them apart.
        Clock.Advance(TimeSpan.FromDays(40));

        Assert.Equal(1, store.RemoveUnplayedGuests(Clock.GetUtcNow() - TimeSpan.FromDays(30)));

        Assert.Null(store.FindByKey(computerOnly.Key));
        Assert.NotNull(store.FindByKey(stillPlaying.Key));
        // The account in the running game stays, and so does its game, which could not be resumed
        // otherwise.
        Assert.Equal(["running"], store.RunningGames().Select(g => g.Start.GameId));
    }

    private protected override long MakeVersion2Account(string secretId, string email)
    {
        // Without pooling the file is closed on return, so the store opened next finds no leftover
        // connection.
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        SchemaMigrations.Apply(connection, upTo: 2);
        using var insert = connection.CreateCommand();
        // SQLite has no boolean or timestamp type, so verified is 1 and created_at is text.
        insert.CommandText = """
            INSERT INTO accounts (secret_id, name, email, email_key, login_type, social_id, pp, password_hash, verified, rating, created_at)
            VALUES ($id, 'Old', $email, $email, 'normal', '', 'pp', 'hash', 1, 1200, '2025-01-02T03:04:05.0000000+00:00') RETURNING key
            """;
        insert.Parameters.AddWithValue("$id", secretId);
        insert.Parameters.AddWithValue("$email", email);
        var key = (long)insert.ExecuteScalar()!;
        using var rest = connection.CreateCommand();
        rest.CommandText = """
            INSERT INTO presets (account_key, slot, deploy) VALUES ($key, 1, '[1]');
            INSERT INTO one_time_codes (account_key, purpose, code_hash, expires_at, tries_left, sent_at) VALUES ($key, 1, 'AB', 9999999999999, 5, 0);
            """;
        rest.Parameters.AddWithValue("$key", key);
        rest.ExecuteNonQuery();
        return key;
    }

    // Every file of the database: the main file, its write-ahead log and its index of it.
    private protected override bool DataHolds(string text)
    {
        // Closes the idle connections that a disposed store left in the pool, so that the files
        // can be read.
        SqliteConnection.ClearAllPools();
        // Searching raw bytes also finds text in pages that SQLite has freed but not overwritten,
        // which no query would show.
        var wanted = System.Text.Encoding.UTF8.GetBytes(text);
        return Directory.GetFiles(_folder.Path, "test.db*").Any(f => File.ReadAllBytes(f).AsSpan().IndexOf(wanted) >= 0);
    }

    private protected override void SetSchemaVersion(int version)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var bump = connection.CreateCommand();
        bump.CommandText = $"UPDATE schema_version SET version = {version}";
        bump.ExecuteNonQuery();
    }
}
