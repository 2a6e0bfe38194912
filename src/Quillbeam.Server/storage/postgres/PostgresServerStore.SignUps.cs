using Npgsql;
using Quillbeam.Server.Game.Ratings;

namespace Quillbeam.Server.Storage.Postgres;

/// <summary>
/// A sign-up in one statement: the account (a guest's numbered name comes from the key it is given),
/// its first `_id` and the row read back travel as one round trip and commit as one, instead of the
/// six of an explicit transaction (BEGIN, insert, `_id`, name, COMMIT, read back), so a burst of
/// sign-ups holds each pool thread for one round trip. It stays a blocking call: awaited through
/// Npgsql, an e-mail sign-up on a cluster node then stood ten seconds at its next store call (the
/// code's row) until the command timed out; the cause was not found (socket completions run inline
/// on this server, and the answer came back on a socket thread), so that is not done.
/// </summary>
internal sealed partial class PostgresServerStore
{
    // The key is drawn first so the guest's name can carry it; the foreign key of account_ids is
    // checked at the end of the statement, when the account row is there.
    private const string InsertAccount = $"""
        WITH drawn AS (SELECT nextval(pg_get_serial_sequence('accounts', 'key')) AS key),
        account AS (
            INSERT INTO accounts (key, name, email, email_key, login_type, social_id, pp, password_hash,
                                  verified, rating, created_at, last_seen_at, pid)
            OVERRIDING SYSTEM VALUE
            SELECT drawn.key, CASE WHEN @number THEN @name || drawn.key::text ELSE @name END, @email, @emailKey, @type, @social, @pp, @hash,
                   @verified, @rating, @created, @seen, @pid
            FROM drawn
            RETURNING {AccountColumns}
        ),
        first_id AS (INSERT INTO account_ids (id_hash, account_key, last_used) SELECT @h, key, @seen FROM account)
        SELECT {AccountColumns} FROM account
        """;

    public AccountRecord? CreateAccount(NewAccount account) => Guard(() =>
    {
        using var insert = InsertCommand(account);
        try
        {
            using var reader = insert.ExecuteReader();
            return reader.Read() ? ReadAccount(reader) : null;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return null; // the address (or the provider's user) has an account already
        }
    });

    private NpgsqlCommand InsertCommand(NewAccount account)
    {
        var insert = _database.CreateCommand(InsertAccount);
        var now = _time.GetUtcNow();
        insert.Parameters.AddWithValue("number", account.NumberTheName);
        insert.Parameters.AddWithValue("name", account.Name);
        insert.Parameters.AddWithValue("email", account.Email);
        insert.Parameters.AddWithValue("emailKey", EmailKey(account.Email));
        insert.Parameters.AddWithValue("type", account.LoginType);
        insert.Parameters.AddWithValue("social", account.SocialId);
        insert.Parameters.AddWithValue("pp", account.Pp);
        insert.Parameters.AddWithValue("hash", (object?)account.PasswordHash ?? DBNull.Value);
        insert.Parameters.AddWithValue("verified", account.Verified);
        insert.Parameters.AddWithValue("rating", Elo.StartRating);
        insert.Parameters.AddWithValue("created", now);
        insert.Parameters.AddWithValue("seen", now.ToUnixTimeMilliseconds());
        insert.Parameters.AddWithValue("pid", Accounts.PublicIds.New());
        insert.Parameters.AddWithValue("h", account.SecretIdHash);
        return insert;
    }
}
