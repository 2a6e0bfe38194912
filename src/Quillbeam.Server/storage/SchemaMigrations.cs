using Microsoft.Data.Sqlite;

namespace Quillbeam.Server.Storage;

/// <summary>
/// The schema, as a list of steps. The database records how many it has run; at start the missing
/// ones run in order, each in its own transaction. Add steps at the end; never change one that shipped.
/// </summary>
internal static class SchemaMigrations
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE accounts (
            key INTEGER PRIMARY KEY,
            secret_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL,
            login_type TEXT NOT NULL,
            social_id TEXT NOT NULL,
            pp TEXT NOT NULL,
            password_hash TEXT,
            verified INTEGER NOT NULL,
            rating INTEGER NOT NULL,
            wins INTEGER NOT NULL DEFAULT 0,
            games INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE UNIQUE INDEX accounts_by_email ON accounts (email_key) WHERE login_type = 'normal';
        CREATE INDEX accounts_by_rating ON accounts (verified, rating DESC, wins DESC, key);
        CREATE TABLE one_time_codes (
            account_key INTEGER NOT NULL REFERENCES accounts (key),
            purpose INTEGER NOT NULL,
            code_hash TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            tries_left INTEGER NOT NULL,
            sent_at INTEGER NOT NULL,
            PRIMARY KEY (account_key, purpose)
        );
        CREATE TABLE presets (
            account_key INTEGER NOT NULL REFERENCES accounts (key),
            slot INTEGER NOT NULL,
            deploy TEXT NOT NULL,
            PRIMARY KEY (account_key, slot)
        );
        """,
        // One account per Google or Facebook user.
        """
        CREATE UNIQUE INDEX accounts_by_social ON accounts (login_type, social_id) WHERE login_type IN ('google', 'facebook');
        """,
        // Games with every accepted move, so that a restarted server resumes the running ones.
        """
        CREATE TABLE games (
            id TEXT PRIMARY KEY,
            seat0_account INTEGER REFERENCES accounts (key),
            seat1_account INTEGER REFERENCES accounts (key),
            seat0_alias TEXT NOT NULL,
            seat1_alias TEXT NOT NULL,
            seat0_deploy TEXT NOT NULL,
            seat1_deploy TEXT NOT NULL,
            turn_ms INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            computer_level TEXT,
            ended_at INTEGER,
            ending TEXT,
            winner INTEGER
        );
        CREATE INDEX games_running ON games (started_at) WHERE ended_at IS NULL;
        CREATE TABLE game_moves (
            game_id TEXT NOT NULL REFERENCES games (id),
            number INTEGER NOT NULL,
            seat INTEGER NOT NULL,
            from_row INTEGER NOT NULL,
            from_col INTEGER NOT NULL,
            to_row INTEGER NOT NULL,
            to_col INTEGER NOT NULL,
            result TEXT NOT NULL,
            played_at INTEGER NOT NULL,
            PRIMARY KEY (game_id, number)
        ) WITHOUT ROWID;
        """,
    ];

    public static int Latest => Steps.Length;

    public static void Apply(SqliteConnection connection)
    {
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";
            create.ExecuteNonQuery();
        }
        var current = CurrentVersion(connection);
        if (current > Steps.Length)
            throw new InvalidOperationException(
                $"The database has schema version {current}, newer than this server knows ({Steps.Length}).");
        for (var step = current; step < Steps.Length; step++)
        {
            using var tx = connection.BeginTransaction();
            using (var run = connection.CreateCommand())
            {
                run.Transaction = tx;
                run.CommandText = Steps[step];
                run.ExecuteNonQuery();
            }
            using (var mark = connection.CreateCommand())
            {
                mark.Transaction = tx;
                mark.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($v)";
                mark.Parameters.AddWithValue("$v", step + 1);
                mark.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    public static int CurrentVersion(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT MAX(version) FROM schema_version";
        return read.ExecuteScalar() is long v ? (int)v : 0;
    }
}
