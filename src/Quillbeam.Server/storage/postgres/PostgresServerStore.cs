using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Quillbeam.Server.Game.Ratings;

namespace Quillbeam.Server.Storage.Postgres;

/// <summary>
/// The store on PostgreSQL, for a cluster of nodes that share one database. A commit is durable on
/// the database server before a method returns (synchronous_commit is PostgreSQL's default), so an
/// answer sent after it survives the loss of this node. Concurrency is the database's: rated games
/// lock their two rows, so two nodes finishing games of one player cannot lose an update.
/// A lost link, or a database that does not answer within <see cref="RequestTimeouts"/>, surfaces as
/// <see cref="StoreUnavailableException"/>; the pool reconnects by itself.
/// </summary>
internal sealed partial class PostgresServerStore : IServerStore
{
    private const string AccountColumns =
        "key, name, email, login_type, social_id, pp, password_hash, verified, rating, wins, games, pid, created_at";

    private readonly NpgsqlDataSource _database;
    private readonly TimeProvider _time;
    private readonly DatabaseOutage _outage;

    public PostgresServerStore(string connectionString, TimeProvider time, ILogger? log = null)
    {
        _time = time;
        _outage = new DatabaseOutage(log ?? NullLogger.Instance, time);
        var builder = RequestTimeouts.Apply(connectionString);
        Description = $"PostgreSQL {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}";
        _database = NpgsqlDataSource.Create(builder.ConnectionString);
        // A schema step may rewrite a large table: it gets the time it needs, not a player's request's.
        using var migrations = NpgsqlDataSource.Create(RequestTimeouts.ForMigrations(builder).ConnectionString);
        Guard(() => PostgresSchemaMigrations.Apply(migrations));
    }

    /// <summary>Where the data is, for the start-up line (never the password).</summary>
    public string Description { get; }

    /// <summary>The pool, for what other parts keep in the same database (the shared limits).</summary>
    internal NpgsqlDataSource Database => _database;

    public AccountRecord? FindByKey(long key) => Guard(() =>
    {
        using var connection = _database.OpenConnection();
        return FindByKey(connection, key);
    });

    public AccountRecord? FindBySecretIdHash(string idHash) =>
        QueryOne($"SELECT {AccountColumns} FROM accounts WHERE key = (SELECT account_key FROM account_ids WHERE id_hash = @h)", ("h", idHash));

    public void AddSecretIdHash(long key, string idHash) => Guard(() =>
    {
        using var connection = _database.OpenConnection();
        using var tx = connection.BeginTransaction();
        InsertSecretId(connection, tx, key, idHash);
        using (var trim = new NpgsqlCommand("""
            DELETE FROM account_ids WHERE account_key = @key AND id_hash NOT IN
                (SELECT id_hash FROM account_ids WHERE account_key = @key ORDER BY last_used DESC LIMIT @kept)
            """, connection, tx))
        {
            trim.Parameters.AddWithValue("key", key);
            trim.Parameters.AddWithValue("kept", IServerStore.SecretIdsKept);
            trim.ExecuteNonQuery();
        }
        Seen(connection, tx, key);
        tx.Commit();
    });

    public void NoteSignIn(long key, string idHash) => Guard(() =>
    {
        using var connection = _database.OpenConnection();
        using var tx = connection.BeginTransaction();
        using (var used = new NpgsqlCommand("UPDATE account_ids SET last_used = @now WHERE id_hash = @h AND account_key = @key", connection, tx))
        {
            used.Parameters.AddWithValue("now", _time.GetUtcNow().ToUnixTimeMilliseconds());
            used.Parameters.AddWithValue("h", idHash);
            used.Parameters.AddWithValue("key", key);
            used.ExecuteNonQuery();
        }
        Seen(connection, tx, key);
        tx.Commit();
    });

    public AccountRecord? FindByEmail(string email) =>
        QueryOne($"SELECT {AccountColumns} FROM accounts WHERE email_key = @e AND login_type = 'normal'", ("e", EmailKey(email)));

    public AccountRecord? FindBySocialId(string loginType, string socialId) =>
        QueryOne($"SELECT {AccountColumns} FROM accounts WHERE login_type = @t AND social_id = @s", ("t", loginType), ("s", socialId));

    public void MarkVerified(long key) => Write("UPDATE accounts SET verified = TRUE WHERE key = @key", ("key", key));

    public AccountRecord? ResetPassword(long key, string passwordHash, string newIdHash) => Guard(() =>
    {
        using var connection = _database.OpenConnection();
        using var tx = connection.BeginTransaction();
        using (var update = new NpgsqlCommand("UPDATE accounts SET password_hash = @hash, verified = TRUE WHERE key = @key", connection, tx))
        {
            update.Parameters.AddWithValue("hash", passwordHash);
            update.Parameters.AddWithValue("key", key);
            if (update.ExecuteNonQuery() == 0)
                return null;
        }
        using (var forget = new NpgsqlCommand("DELETE FROM account_ids WHERE account_key = @key", connection, tx))
        {
            forget.Parameters.AddWithValue("key", key);
            forget.ExecuteNonQuery();
        }
        InsertSecretId(connection, tx, key, newIdHash);
        Seen(connection, tx, key);
        tx.Commit();
        return FindByKey(connection, key);
    });

    public void SetPasswordHash(long key, string passwordHash) =>
        Write("UPDATE accounts SET password_hash = @hash WHERE key = @key", ("hash", passwordHash), ("key", key));

    public void SaveCode(OneTimeCode code) => Write("""
        INSERT INTO one_time_codes (account_key, purpose, code_hash, expires_at, tries_left, sent_at)
        VALUES (@key, @purpose, @hash, @expires, @tries, @sent)
        ON CONFLICT (account_key, purpose) DO UPDATE SET
            code_hash = excluded.code_hash, expires_at = excluded.expires_at,
            tries_left = excluded.tries_left, sent_at = excluded.sent_at
        """,
        ("key", code.AccountKey), ("purpose", (int)code.Purpose), ("hash", code.CodeHash),
        ("expires", code.ExpiresAt.ToUnixTimeMilliseconds()), ("tries", code.TriesLeft),
        ("sent", code.SentAt.ToUnixTimeMilliseconds()));

    public OneTimeCode? FindCode(long key, CodePurpose purpose) => Guard(() =>
    {
        using var find = _database.CreateCommand("""
            SELECT code_hash, expires_at, tries_left, sent_at FROM one_time_codes
            WHERE account_key = @key AND purpose = @purpose
            """);
        find.Parameters.AddWithValue("key", key);
        find.Parameters.AddWithValue("purpose", (int)purpose);
        using var reader = find.ExecuteReader();
        if (!reader.Read())
            return null;
        return new OneTimeCode(key, purpose, reader.GetString(0),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetInt32(2),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
    });

    public void SetCodeTries(long key, CodePurpose purpose, int triesLeft) =>
        Write("UPDATE one_time_codes SET tries_left = @tries WHERE account_key = @key AND purpose = @purpose",
            ("tries", triesLeft), ("key", key), ("purpose", (int)purpose));

    public void DeleteCode(long key, CodePurpose purpose) =>
        Write("DELETE FROM one_time_codes WHERE account_key = @key AND purpose = @purpose", ("key", key), ("purpose", (int)purpose));

    public IReadOnlyList<AccountRecord> TopByRating(int count) => Guard(() =>
    {
        using var top = _database.CreateCommand(
            $"SELECT {AccountColumns} FROM accounts WHERE verified AND games > 0 ORDER BY rating DESC, wins DESC, key LIMIT @n");
        top.Parameters.AddWithValue("n", count);
        using var reader = top.ExecuteReader();
        var list = new List<AccountRecord>();
        while (reader.Read())
            list.Add(ReadAccount(reader));
        return (IReadOnlyList<AccountRecord>)list;
    });

    public int RemoveUnplayedGuests(DateTimeOffset lastSignInBefore)
    {
        // A guest who only ever played the computer goes with those games; one with a game against
        // another account (an abandoned one, unrated) or with a game still running is kept.
        const string Unplayed = """
            SELECT key FROM accounts a WHERE login_type = 'guest' AND games = 0 AND last_seen_at < @before
            AND NOT EXISTS (SELECT 1 FROM games g WHERE (g.seat0_account = a.key OR g.seat1_account = a.key)
                AND (g.ended_at IS NULL OR (g.seat0_account IS NOT NULL AND g.seat1_account IS NOT NULL)))
            """;
        string[] steps =
        [
            $"DELETE FROM game_moves WHERE game_id IN (SELECT id FROM games WHERE seat0_account IN ({Unplayed}) OR seat1_account IN ({Unplayed}))",
            $"DELETE FROM games WHERE seat0_account IN ({Unplayed}) OR seat1_account IN ({Unplayed})",
            $"DELETE FROM account_ids WHERE account_key IN ({Unplayed})",
            $"DELETE FROM one_time_codes WHERE account_key IN ({Unplayed})",
            $"DELETE FROM presets WHERE account_key IN ({Unplayed})",
            $"DELETE FROM blocks WHERE account_key IN ({Unplayed}) OR blocked_key IN ({Unplayed})",
            $"DELETE FROM pending_upgrades WHERE account_key IN ({Unplayed})",
            $"DELETE FROM accounts WHERE key IN ({Unplayed})",
        ];
        return Guard(() =>
        {
            using var connection = _database.OpenConnection();
            using var tx = connection.BeginTransaction();
            var removed = 0;
            foreach (var step in steps)
            {
                using var delete = new NpgsqlCommand(step, connection, tx);
                delete.Parameters.AddWithValue("before", lastSignInBefore.ToUnixTimeMilliseconds());
                removed = delete.ExecuteNonQuery();
            }
            tx.Commit();
            return removed; // the last step's count: the accounts
        });
    }

    public void SavePreset(long key, int slot, string deployJson) => Write("""
        INSERT INTO presets (account_key, slot, deploy) VALUES (@key, @slot, @deploy)
        ON CONFLICT (account_key, slot) DO UPDATE SET deploy = excluded.deploy
        """, ("key", key), ("slot", slot), ("deploy", deployJson));

    public string? LoadPreset(long key, int slot) => Guard(() =>
    {
        using var load = _database.CreateCommand("SELECT deploy FROM presets WHERE account_key = @key AND slot = @slot");
        load.Parameters.AddWithValue("key", key);
        load.Parameters.AddWithValue("slot", slot);
        return load.ExecuteScalar() as string;
    });

    public IReadOnlyList<(int Slot, string DeployJson)> ListPresets(long key) => Guard(() =>
    {
        using var list = _database.CreateCommand("SELECT slot, deploy FROM presets WHERE account_key = @key ORDER BY slot");
        list.Parameters.AddWithValue("key", key);
        using var reader = list.ExecuteReader();
        var presets = new List<(int, string)>();
        while (reader.Read())
            presets.Add((reader.GetInt32(0), reader.GetString(1)));
        return (IReadOnlyList<(int, string)>)presets;
    });

    public RatedGameOutcome? RecordRatedGame(long accountA, long accountB, double scoreA)
    {
        if (accountA == accountB || scoreA is not (0 or 0.5 or 1))
            throw new ArgumentException("a rated game is between two accounts and ends 1, 1/2 or 0");
        return Guard(() =>
        {
            using var connection = _database.OpenConnection();
            using var tx = connection.BeginTransaction();
            var outcome = Rate(connection, tx, accountA, accountB, scoreA);
            tx.Commit();
            return outcome;
        });
    }

    // Both rows locked in key order, so two games finishing at once on two nodes cannot deadlock
    // and neither loses the other's update; null when either account is not there.
    private static RatedGameOutcome? Rate(NpgsqlConnection connection, NpgsqlTransaction tx, long accountA, long accountB, double scoreA) =>
        RateWithBefore(connection, tx, accountA, accountB, scoreA)?.Outcome;

    // The outcome, with both ratings as they were before the game (for the game's history).
    private static (RatedGameOutcome Outcome, int BeforeA, int BeforeB)? RateWithBefore(NpgsqlConnection connection, NpgsqlTransaction tx,
        long accountA, long accountB, double scoreA)
    {
        using (var lockRows = new NpgsqlCommand("SELECT key FROM accounts WHERE key = ANY(@keys) ORDER BY key FOR UPDATE", connection, tx))
        {
            lockRows.Parameters.AddWithValue("keys", new[] { accountA, accountB });
            lockRows.ExecuteNonQuery();
        }
        var a = FindByKey(connection, accountA, tx);
        var b = FindByKey(connection, accountB, tx);
        if (a is null || b is null)
            return null;
        var (ratingA, ratingB) = Elo.Update(a.Rating, b.Rating, scoreA);
        return (new RatedGameOutcome(Update(accountA, ratingA, scoreA == 1), Update(accountB, ratingB, scoreA == 0)), a.Rating, b.Rating);

        AccountRecord Update(long key, int rating, bool won)
        {
            using var update = new NpgsqlCommand(
                $"UPDATE accounts SET rating = @rating, wins = wins + @won, games = games + 1 WHERE key = @key RETURNING {AccountColumns}",
                connection, tx);
            update.Parameters.AddWithValue("rating", rating);
            update.Parameters.AddWithValue("won", won ? 1 : 0);
            update.Parameters.AddWithValue("key", key);
            using var reader = update.ExecuteReader();
            reader.Read();
            return ReadAccount(reader);
        }
    }

    public void Dispose() => _database.Dispose();

    private static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    private void Write(string sql, params (string Name, object Value)[] parameters) => Guard(() =>
    {
        using var command = _database.CreateCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command.ExecuteNonQuery();
    });

    private AccountRecord? QueryOne(string sql, params (string Name, object Value)[] parameters) => Guard(() =>
    {
        using var command = _database.CreateCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return ReadOne(command);
    });

    private void InsertSecretId(NpgsqlConnection connection, NpgsqlTransaction tx, long key, string idHash)
    {
        using var insert = new NpgsqlCommand("INSERT INTO account_ids (id_hash, account_key, last_used) VALUES (@h, @key, @now)", connection, tx);
        insert.Parameters.AddWithValue("h", idHash);
        insert.Parameters.AddWithValue("key", key);
        insert.Parameters.AddWithValue("now", _time.GetUtcNow().ToUnixTimeMilliseconds());
        insert.ExecuteNonQuery();
    }

    private void Seen(NpgsqlConnection connection, NpgsqlTransaction tx, long key)
    {
        using var seen = new NpgsqlCommand("UPDATE accounts SET last_seen_at = @now WHERE key = @key", connection, tx);
        seen.Parameters.AddWithValue("now", _time.GetUtcNow().ToUnixTimeMilliseconds());
        seen.Parameters.AddWithValue("key", key);
        seen.ExecuteNonQuery();
    }

    private static AccountRecord? FindByKey(NpgsqlConnection connection, long key, NpgsqlTransaction? tx = null)
    {
        using var find = new NpgsqlCommand($"SELECT {AccountColumns} FROM accounts WHERE key = @key", connection, tx);
        find.Parameters.AddWithValue("key", key);
        return ReadOne(find);
    }

    private static AccountRecord? ReadOne(NpgsqlCommand command)
    {
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadAccount(reader) : null;
    }

    private static AccountRecord ReadAccount(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
        r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetBoolean(7), r.GetInt32(8),
        r.GetInt32(9), r.GetInt32(10), r.IsDBNull(11) ? "" : r.GetString(11), r.GetFieldValue<DateTimeOffset>(12));

    /// <summary>
    /// Runs one piece of database work; a lost or refused link becomes <see cref="StoreUnavailableException"/>.
    /// Errors of the SQL itself (a bug, a constraint nobody expected) stay what they are.
    /// </summary>
    private T Guard<T>(Func<T> work)
    {
        T result;
        try
        {
            result = work();
        }
        catch (Exception e) when (IsLostLink(e))
        {
            _outage.Refused(e);
            throw new StoreUnavailableException(e);
        }
        _outage.Answered();
        return result;
    }

    private void Guard(Action work) => Guard(() => { work(); return 0; });

    private async Task GuardAsync(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e) when (IsLostLink(e))
        {
            _outage.Refused(e);
            throw new StoreUnavailableException(e);
        }
        _outage.Answered();
    }

    /// <summary>
    /// The same translation of a lost link for the cluster's shared tables, which live beside the
    /// store but not in it: their callers refuse with the database sentence as the store's do.
    /// </summary>
    internal static T GuardLink<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (IsLostLink(e))
        {
            throw new StoreUnavailableException(e);
        }
    }

    private static bool IsLostLink(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exceptions
            || pg.SqlState.StartsWith("57P", StringComparison.Ordinal), // the server shuts down, restarts or is starting
        NpgsqlException npg => npg.IsTransient || npg.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException,
        TimeoutException => true,
        _ => false,
    };

}
