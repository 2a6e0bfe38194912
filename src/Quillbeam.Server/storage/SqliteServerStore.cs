/*
 * Keeps accounts, their hashed sign-in ids, one-time codes, presets and ratings in SQLite. Public
 * reads open a pooled connection, run one query and map its rows, so they see only what is already
 * committed. Changes are passed as delegates to the writer, which gives them its own connection
 * and a transaction; a delegate's steps take effect together or, if it throws, not at all. Code
 * inside a delegate has to use the connection and transaction it is handed, both to see its own
 * uncommitted rows and because waiting there for another write would block the writer. The
 * constructor prepares the file before the writer starts, and Dispose stops the writer before the
 * rest is released.
 */
using Microsoft.Data.Sqlite;
using Quillbeam.Server.Game.Ratings;

namespace Quillbeam.Server.Storage;

/// <summary>
/// The store on one SQLite file in WAL mode with synchronous=FULL: a commit is on disk before the
/// method returns (or its task completes), so an answer sent after it survives a crash of the
/// process. Writes go through the store's one writer (<see cref="StoreWriter"/>), which commits
/// those of a moment together; reads run beside them on pooled connections.
/// </summary>
internal sealed partial class SqliteServerStore : IServerStore
{
    /// <summary>
    /// The order is a contract with ReadAccount, which reads these columns by position from 0 (key)
    /// to 12 (created_at). A column added or moved here needs the same change there.
    /// </summary>
    private const string AccountColumns =
        "key, name, email, login_type, social_id, pp, password_hash, verified, rating, wins, games, pid, created_at";

    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private readonly StoreWriter _writer;

    /// <summary>
    /// The order matters: the journal mode is set first, then the schema is brought up to date, and
    /// only then does the writer get a connection, so no queued write can meet an old schema.
    /// </summary>
    public SqliteServerStore(string databasePath, TimeProvider time)
    {
        _time = time;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            var mode = wal.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The database could not switch to WAL mode (it reports {mode}).");
        }
        SchemaMigrations.Apply(connection);
        // The writer owns this second connection and disposes it; the one used for the set-up
        // above goes back to the pool when the constructor ends.
        _writer = new StoreWriter(Open());
    }

    public string DatabasePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    /// <summary>
    /// Blocks until the commit. Null means that the new row broke a constraint, and no account was
    /// made.
    /// </summary>
    public AccountRecord? CreateAccount(NewAccount account) => _writer.Run((connection, tx) => Insert(connection, tx, account));

    /// <summary>As <see cref="CreateAccount"/>, written with whatever else is queued (a burst of guests shares one commit), holding no thread meanwhile.</summary>
    public ValueTask<AccountRecord?> CreateAccountAsync(NewAccount account) =>
        new(_writer.RunAsync((connection, tx) => Insert(connection, tx, account)));

    /// <summary>
    /// Runs inside a write only, as Prepared demands. The account, its first secret id and its
    /// numbered name share one savepoint, so a failure thrown by a later step takes the account row
    /// back too.
    /// </summary>
    private AccountRecord? Insert(SqliteConnection connection, SqliteTransaction tx, NewAccount account)
    {
        var insert = Prepared(connection, tx, """
            INSERT INTO accounts (name, email, email_key, login_type, social_id, pp, password_hash,
                                  verified, rating, created_at, last_seen_at, pid)
            VALUES ($name, $email, $emailKey, $type, $social, $pp, $hash, $verified, $rating, $created, $seen, $pid)
            RETURNING key
            """);
        insert.Parameters.AddWithValue("$seen", _time.GetUtcNow().ToUnixTimeMilliseconds());
        insert.Parameters.AddWithValue("$pid", Accounts.PublicIds.New());
        insert.Parameters.AddWithValue("$name", account.Name);
        insert.Parameters.AddWithValue("$email", account.Email);
        // The address is stored twice: as given in email, and normalised in email_key, which is
        // the column FindByEmail searches.
        insert.Parameters.AddWithValue("$emailKey", EmailKey(account.Email));
        insert.Parameters.AddWithValue("$type", account.LoginType);
        insert.Parameters.AddWithValue("$social", account.SocialId);
        insert.Parameters.AddWithValue("$pp", account.Pp);
        // A null has to be passed as DBNull, since a parameter whose value is plain null is
        // refused when the command runs. ReadAccount turns it back into null.
        insert.Parameters.AddWithValue("$hash", (object?)account.PasswordHash ?? DBNull.Value);
        insert.Parameters.AddWithValue("$verified", account.Verified ? 1 : 0);
        insert.Parameters.AddWithValue("$rating", Elo.StartRating);
        // The creation time is kept as round-trip text, which ReadAccount parses, whereas
        // last_seen_at holds Unix milliseconds so that SQL can compare it as a number.
        insert.Parameters.AddWithValue("$created", _time.GetUtcNow().ToString("O"));
        long key;
        try
        {
            // RETURNING hands back the key the database assigned, sparing a second query for it.
            key = (long)insert.ExecuteScalar()!;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the address is taken
        {
            // Returning instead of throwing makes this a normal result for the writer: the failed
            // INSERT left no row, and the caller gets null rather than an exception.
            return null;
        }
        // This stands outside the try, so a clash of the id hash is thrown to the caller and
        // undoes the account, instead of passing for a taken address.
        InsertSecretId(connection, tx, key, account.SecretIdHash);
        // The number is the account's own key, known only after the insert, hence a second
        // statement: the name "Guest" with key 42 becomes "Guest42".
        if (account.NumberTheName)
        {
            var rename = Prepared(connection, tx, "UPDATE accounts SET name = name || $n WHERE key = $key");
            rename.Parameters.AddWithValue("$n", key.ToString(System.Globalization.CultureInfo.InvariantCulture));
            rename.Parameters.AddWithValue("$key", key);
            rename.ExecuteNonQuery();
        }
        // Read back rather than built from the input, so the record carries the changed name and
        // the values the database filled in, such as wins and games.
        var find = Prepared(connection, tx, $"SELECT {AccountColumns} FROM accounts WHERE key = $key");
        find.Parameters.AddWithValue("$key", key);
        return ReadOne(find);
    }

    public AccountRecord? FindByKey(long key)
    {
        using var connection = Open();
        return FindByKey(connection, key);
    }

    /// <summary>
    /// An unknown hash makes the subquery NULL, which equals no key, so the result is null.
    /// </summary>
    public AccountRecord? FindBySecretIdHash(string idHash)
    {
        using var connection = Open();
        using var find = Command(connection, null,
            $"SELECT {AccountColumns} FROM accounts WHERE key = (SELECT account_key FROM account_ids WHERE id_hash = $h)");
        find.Parameters.AddWithValue("$h", idHash);
        return ReadOne(find);
    }

    /// <summary>
    /// The new id goes in before the trimming, so it counts towards the limit and, having the
    /// current time, ranks among the latest. With a limit of 3 and four ids, the one with the
    /// oldest last_used is deleted.
    /// </summary>
    public void AddSecretIdHash(long key, string idHash) => _writer.Run((connection, tx) =>
    {
        InsertSecretId(connection, tx, key, idHash);
        using (var trim = Command(connection, tx, """
            DELETE FROM account_ids WHERE account_key = $key AND id_hash NOT IN
                (SELECT id_hash FROM account_ids WHERE account_key = $key ORDER BY last_used DESC LIMIT $kept)
            """))
        {
            trim.Parameters.AddWithValue("$key", key);
            trim.Parameters.AddWithValue("$kept", IServerStore.SecretIdsKept);
            trim.ExecuteNonQuery();
        }
        Seen(connection, tx, key);
        // Run needs a result type; this value is ignored.
        return true;
    });

    /// <summary>
    /// Both the hash and the account must match for the id's time to move. If they don't, that
    /// update touches no row and raises no error, while the account's last_seen_at is still
    /// renewed.
    /// </summary>
    public void NoteSignIn(long key, string idHash) => _writer.Run((connection, tx) =>
    {
        using (var used = Command(connection, tx, "UPDATE account_ids SET last_used = $now WHERE id_hash = $h AND account_key = $key"))
        {
            used.Parameters.AddWithValue("$now", _time.GetUtcNow().ToUnixTimeMilliseconds());
            used.Parameters.AddWithValue("$h", idHash);
            used.Parameters.AddWithValue("$key", key);
            used.ExecuteNonQuery();
        }
        Seen(connection, tx, key);
        return true;
    });

    /// <summary>
    /// Finds accounts of login type 'normal' only; one with the same address but another login type
    /// is not returned. The address goes through the same EmailKey as on insert, so case and outer
    /// spaces don't matter.
    /// </summary>
    public AccountRecord? FindByEmail(string email)
    {
        using var connection = Open();
        using var find = Command(connection, null,
            $"SELECT {AccountColumns} FROM accounts WHERE email_key = $e AND login_type = 'normal'");
        find.Parameters.AddWithValue("$e", EmailKey(email));
        return ReadOne(find);
    }

    public AccountRecord? FindBySocialId(string loginType, string socialId)
    {
        using var connection = Open();
        using var find = Command(connection, null,
            $"SELECT {AccountColumns} FROM accounts WHERE login_type = $t AND social_id = $s");
        find.Parameters.AddWithValue("$t", loginType);
        find.Parameters.AddWithValue("$s", socialId);
        return ReadOne(find);
    }

    /// <summary>
    /// An unknown key changes no row and is not reported.
    /// </summary>
    public void MarkVerified(long key)
    {
        Write("UPDATE accounts SET verified = 1 WHERE key = $key", ("$key", key));
    }

    /// <summary>
    /// Sets the password, marks the account verified and replaces all its secret ids with the new
    /// one in a single write, so no reader sees the new password beside the old ids. Null means
    /// there is no such account, and then nothing is changed.
    /// </summary>
    public AccountRecord? ResetPassword(long key, string passwordHash, string newIdHash) => _writer.Run((connection, tx) =>
    {
        using (var update = Command(connection, tx, "UPDATE accounts SET password_hash = $hash, verified = 1 WHERE key = $key"))
        {
            update.Parameters.AddWithValue("$hash", passwordHash);
            update.Parameters.AddWithValue("$key", key);
            if (update.ExecuteNonQuery() == 0)
                return null;
        }
        // Must come before the insert below, or it would delete the new id as well.
        using (var forget = Command(connection, tx, "DELETE FROM account_ids WHERE account_key = $key"))
        {
            forget.Parameters.AddWithValue("$key", key);
            forget.ExecuteNonQuery();
        }
        InsertSecretId(connection, tx, key, newIdHash);
        Seen(connection, tx, key);
        // Reads through the writer's transaction; a pooled connection would still see the account
        // as it was before this write.
        return FindByKey(connection, key, tx);
    });

    /// <summary>
    /// Unlike ResetPassword, this leaves the secret ids and the verified flag alone, so existing
    /// sign-ins go on working.
    /// </summary>
    public void SetPasswordHash(long key, string passwordHash) =>
        Write("UPDATE accounts SET password_hash = $hash WHERE key = $key", ("$hash", passwordHash), ("$key", key));

    /// <summary>
    /// An account has at most one code for each purpose: saving another overwrites the hash,
    /// expiry, tries and sending time together, so the earlier code stops matching.
    /// </summary>
    public void SaveCode(OneTimeCode code)
    {
        Write("""
            INSERT INTO one_time_codes (account_key, purpose, code_hash, expires_at, tries_left, sent_at)
            VALUES ($key, $purpose, $hash, $expires, $tries, $sent)
            ON CONFLICT (account_key, purpose) DO UPDATE SET
                code_hash = excluded.code_hash, expires_at = excluded.expires_at,
                tries_left = excluded.tries_left, sent_at = excluded.sent_at
            """,
            ("$key", code.AccountKey), ("$purpose", (int)code.Purpose), ("$hash", code.CodeHash),
            ("$expires", code.ExpiresAt.ToUnixTimeMilliseconds()), ("$tries", code.TriesLeft),
            ("$sent", code.SentAt.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Returns the code as stored, even if it has expired or has no tries left; judging that is up
    /// to the caller. Times come back in UTC, cut to whole milliseconds.
    /// </summary>
    public OneTimeCode? FindCode(long key, CodePurpose purpose)
    {
        using var connection = Open();
        using var find = Command(connection, null, """
            SELECT code_hash, expires_at, tries_left, sent_at FROM one_time_codes
            WHERE account_key = $key AND purpose = $purpose
            """);
        find.Parameters.AddWithValue("$key", key);
        find.Parameters.AddWithValue("$purpose", (int)purpose);
        using var reader = find.ExecuteReader();
        if (!reader.Read())
            return null;
        return new OneTimeCode(key, purpose, reader.GetString(0),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetInt32(2),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
    }

    /// <summary>
    /// Stores the given number as it is rather than subtracting in SQL, so the caller works out the
    /// new count.
    /// </summary>
    public void SetCodeTries(long key, CodePurpose purpose, int triesLeft)
    {
        Write("UPDATE one_time_codes SET tries_left = $tries WHERE account_key = $key AND purpose = $purpose",
            ("$tries", triesLeft), ("$key", key), ("$purpose", (int)purpose));
    }

    public void DeleteCode(long key, CodePurpose purpose)
    {
        Write("DELETE FROM one_time_codes WHERE account_key = $key AND purpose = $purpose",
            ("$key", key), ("$purpose", (int)purpose));
    }

    /// <summary>
    /// Only verified accounts with a rated game are listed. Equal ratings are ordered by more wins,
    /// then by the lower key, which makes the order repeatable. A count of 0 gives an empty list,
    /// and SQLite takes a negative one as no limit.
    /// </summary>
    public IReadOnlyList<AccountRecord> TopByRating(int count)
    {
        using var connection = Open();
        using var top = Command(connection, null,
            $"SELECT {AccountColumns} FROM accounts WHERE verified = 1 AND games > 0 ORDER BY rating DESC, wins DESC, key LIMIT $n");
        top.Parameters.AddWithValue("$n", count);
        using var reader = top.ExecuteReader();
        var list = new List<AccountRecord>();
        while (reader.Read())
            list.Add(ReadAccount(reader));
        return list;
    }

    /// <summary>
    /// Returns how many accounts were removed. The comparison is strict, so a guest last seen
    /// exactly at the given moment stays.
    /// </summary>
    public int RemoveUnplayedGuests(DateTimeOffset lastSignInBefore)
    {
        // A guest who only ever played the computer goes with those games; one with a game against
        // another account (an abandoned one, unrated) or with a game still running is kept.
        const string Unplayed = """
            SELECT key FROM accounts a WHERE login_type = 'guest' AND games = 0 AND last_seen_at < $before
            AND NOT EXISTS (SELECT 1 FROM games g WHERE (g.seat0_account = a.key OR g.seat1_account = a.key)
                AND (g.ended_at IS NULL OR (g.seat0_account IS NOT NULL AND g.seat1_account IS NOT NULL)))
            """;
        // Rows that refer to a game or an account go before it, as foreign keys are enforced. Each
        // step works out the guests afresh, yet finds the same ones: a game that is running or has
        // two accounts protects the guests in both seats, so the games deleted here were
        // protecting nobody. The accounts must stay last, both for this lookup and for the count
        // returned.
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
        // One write for all the steps, so no sign-in or new game can come between them and change
        // who counts as unplayed.
        return _writer.Run((connection, tx) =>
        {
            var removed = 0;
            foreach (var step in steps)
            {
                using var delete = Command(connection, tx, step);
                delete.Parameters.AddWithValue("$before", lastSignInBefore.ToUnixTimeMilliseconds());
                removed = delete.ExecuteNonQuery();
            }
            return removed; // the last step's count: the accounts
        });
    }

    /// <summary>
    /// Each slot of an account holds one preset, and saving to a used slot replaces it. The JSON is
    /// stored unchecked by this method.
    /// </summary>
    public void SavePreset(long key, int slot, string deployJson)
    {
        Write("""
            INSERT INTO presets (account_key, slot, deploy) VALUES ($key, $slot, $deploy)
            ON CONFLICT (account_key, slot) DO UPDATE SET deploy = excluded.deploy
            """,
            ("$key", key), ("$slot", slot), ("$deploy", deployJson));
    }

    /// <summary>
    /// Null when the slot has nothing saved.
    /// </summary>
    public string? LoadPreset(long key, int slot)
    {
        using var connection = Open();
        using var load = Command(connection, null, "SELECT deploy FROM presets WHERE account_key = $key AND slot = $slot");
        load.Parameters.AddWithValue("$key", key);
        load.Parameters.AddWithValue("$slot", slot);
        return load.ExecuteScalar() as string;
    }

    /// <summary>
    /// In slot order, with unused slots left out: presets in slots 0 and 2 give two entries, so the
    /// Slot value and not the list index tells which is which.
    /// </summary>
    public IReadOnlyList<(int Slot, string DeployJson)> ListPresets(long key)
    {
        using var connection = Open();
        using var list = Command(connection, null, "SELECT slot, deploy FROM presets WHERE account_key = $key ORDER BY slot");
        list.Parameters.AddWithValue("$key", key);
        using var reader = list.ExecuteReader();
        var presets = new List<(int, string)>();
        while (reader.Read())
            presets.Add((reader.GetInt32(0), reader.GetString(1)));
        return presets;
    }

    /// <summary>
    /// Reading the ratings and writing the new ones happen in one write, so two games ending
    /// together are applied one after the other and neither result is lost. Null means an account
    /// is missing, and then neither rating changes. Bad arguments throw before anything is queued.
    /// </summary>
    public RatedGameOutcome? RecordRatedGame(long accountA, long accountB, double scoreA)
    {
        if (accountA == accountB || scoreA is not (0 or 0.5 or 1))
            throw new ArgumentException("a rated game is between two accounts and ends 1, 1/2 or 0");
        return _writer.Run((connection, tx) =>
        {
            var a = FindByKey(connection, accountA, tx);
            var b = FindByKey(connection, accountB, tx);
            if (a is null || b is null)
                return null;
            // Both new ratings are worked out from the old pair before either is stored, so the
            // order of the two updates below has no influence.
            var (ratingA, ratingB) = Elo.Update(a.Rating, b.Rating, scoreA);
            // A score of 1 is a win for A and 0 a win for B. At 0.5 both comparisons are false:
            // each account gains a game, and neither a win.
            ApplyRating(connection, tx, accountA, ratingA, scoreA == 1);
            ApplyRating(connection, tx, accountB, ratingB, scoreA == 0);
            return new RatedGameOutcome(FindByKey(connection, accountA, tx)!, FindByKey(connection, accountB, tx)!);
        });
    }

    /// <summary>
    /// The rating is replaced by the given value, while wins and games are counted up in SQL.
    /// </summary>
    private static void ApplyRating(SqliteConnection connection, SqliteTransaction tx, long key, int rating, bool won)
    {
        using var update = Command(connection, tx,
            "UPDATE accounts SET rating = $rating, wins = wins + $won, games = games + 1 WHERE key = $key");
        update.Parameters.AddWithValue("$rating", rating);
        update.Parameters.AddWithValue("$won", won ? 1 : 0);
        update.Parameters.AddWithValue("$key", key);
        update.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // The writer goes first because it still works off what is queued, waiting up to ten
        // seconds for that, and those writes may use the prepared commands disposed after it.
        _writer.Dispose();
        DisposeProgressCommands();
        DisposePrepared();
        // Pooled connections hold the file open; release them so the folder can be moved or deleted.
        SqliteConnection.ClearAllPools();
    }

    private static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>
    /// For changes of a single statement. It blocks until the commit and passes on a failure as an
    /// exception, but the row count is dropped by the callers, so a statement that matched nothing
    /// goes unnoticed.
    /// </summary>
    private void Write(string sql, params (string Name, object Value)[] parameters) => _writer.Run((connection, tx) =>
    {
        using var command = Command(connection, tx, sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool. Like synchronous,
    /// foreign_keys is a setting of the connection and not of the file.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // synchronous is per connection: every pooled connection must carry it.
        pragmas.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// The caller disposes the command, except where Prepared keeps it. On the writer's connection
    /// tx must be given, because a command without it is refused while a transaction is open;
    /// pooled reads pass null.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// The id counts as used from the moment it is added. As it uses Prepared, it can be called
    /// only within a write.
    /// </summary>
    private void InsertSecretId(SqliteConnection connection, SqliteTransaction tx, long key, string idHash)
    {
        var insert = Prepared(connection, tx, "INSERT INTO account_ids (id_hash, account_key, last_used) VALUES ($h, $key, $now)");
        insert.Parameters.AddWithValue("$h", idHash);
        insert.Parameters.AddWithValue("$key", key);
        insert.Parameters.AddWithValue("$now", _time.GetUtcNow().ToUnixTimeMilliseconds());
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Renews the time by which RemoveUnplayedGuests decides whether a guest has been away long
    /// enough.
    /// </summary>
    private void Seen(SqliteConnection connection, SqliteTransaction tx, long key)
    {
        using var seen = Command(connection, tx, "UPDATE accounts SET last_seen_at = $now WHERE key = $key");
        seen.Parameters.AddWithValue("$now", _time.GetUtcNow().ToUnixTimeMilliseconds());
        seen.Parameters.AddWithValue("$key", key);
        seen.ExecuteNonQuery();
    }

    /// <summary>
    /// Serves both sides: without tx on a pooled connection, and with the writer's tx inside a
    /// write, where it sees changes not yet committed.
    /// </summary>
    private static AccountRecord? FindByKey(SqliteConnection connection, long key, SqliteTransaction? tx = null)
    {
        using var find = Command(connection, tx, $"SELECT {AccountColumns} FROM accounts WHERE key = $key");
        find.Parameters.AddWithValue("$key", key);
        return ReadOne(find);
    }

    /// <summary>
    /// Takes the first row, or gives null if there is none. The reader is closed before returning,
    /// which a prepared command needs before its next use; the command itself is left to the
    /// caller.
    /// </summary>
    private static AccountRecord? ReadOne(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadAccount(reader) : null;
    }

    /// <summary>
    /// Positions follow AccountColumns. A missing password hash stays null, while a missing pid
    /// becomes an empty string. A creation time without an offset is taken as UTC, and one that
    /// can't be parsed gives the default date instead of failing the whole read.
    /// </summary>
    private static AccountRecord ReadAccount(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
        r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7) != 0, r.GetInt32(8),
        r.GetInt32(9), r.GetInt32(10), r.IsDBNull(11) ? "" : r.GetString(11),
        DateTimeOffset.TryParse(r.GetString(12), System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal, out var since) ? since : default);
}
