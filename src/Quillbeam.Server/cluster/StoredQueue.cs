using Npgsql;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The queue's waits in the cluster's PostgreSQL (table queue_waits, one row a waiting player). The
/// row holds the seeker's card with his `_id`, as a stored running game holds its players': the
/// game that pairs him sends it to him alone.
/// </summary>
internal sealed class StoredQueue(string connectionString) : IQueueStore, IDisposable
{
    private const string Columns = "ticket, account_key, secret_id, name, pp, stars, pid, rating, deploy, connection, turn_ms, asked";

    private readonly NpgsqlDataSource _database = QuickCommits.Open(connectionString);

    public async ValueTask Add(StoredWait wait)
    {
        var (seeker, card) = (wait.Seeker, wait.Seeker.Card);
        await using var command = _database.CreateCommand($"""
            INSERT INTO queue_waits ({Columns})
            VALUES (@ticket, @account, @secret, @name, @pp, @stars, @pid, @rating, @deploy, @connection, @turn, @asked)
            ON CONFLICT (ticket) DO NOTHING
            """);
        var p = command.Parameters;
        p.AddWithValue("ticket", seeker.Ticket);
        p.AddWithValue("account", card.AccountKey);
        p.AddWithValue("secret", card.SecretId);
        p.AddWithValue("name", card.Name);
        p.AddWithValue("pp", card.Pp);
        p.AddWithValue("stars", card.Stars);
        p.AddWithValue("pid", card.Pid);
        p.AddWithValue("rating", card.Rating);
        p.AddWithValue("deploy", seeker.Deploy);
        p.AddWithValue("connection", seeker.Connection);
        p.AddWithValue("turn", seeker.TurnMs);
        p.AddWithValue("asked", wait.Asked.UtcDateTime);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask<long?> Take(Guid ticket)
    {
        await using var command = _database.CreateCommand("DELETE FROM queue_waits WHERE ticket = @ticket RETURNING turn_ms");
        command.Parameters.AddWithValue("ticket", ticket);
        return await command.ExecuteScalarAsync() is long turn ? turn : null;
    }

    public async ValueTask<IReadOnlyList<StoredWait>> Waiting(long turnMs)
    {
        await using var command = _database.CreateCommand($"SELECT {Columns} FROM queue_waits WHERE turn_ms = @turn ORDER BY asked, ticket");
        command.Parameters.AddWithValue("turn", turnMs);
        return await ReadAll(command);
    }

    public async ValueTask<StoredWait?> WaitOf(string accountKey)
    {
        await using var command = _database.CreateCommand($"SELECT {Columns} FROM queue_waits WHERE account_key = @account ORDER BY asked LIMIT 1");
        command.Parameters.AddWithValue("account", accountKey);
        return (await ReadAll(command)).FirstOrDefault();
    }

    public async ValueTask<long[]> TurnLengths()
    {
        await using var command = _database.CreateCommand("SELECT DISTINCT turn_ms FROM queue_waits");
        await using var reader = await command.ExecuteReaderAsync();
        var turns = new List<long>();
        while (await reader.ReadAsync())
            turns.Add(reader.GetInt64(0));
        return [.. turns];
    }

    private static async Task<IReadOnlyList<StoredWait>> ReadAll(NpgsqlCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        var waits = new List<StoredWait>();
        while (await reader.ReadAsync())
        {
            var card = new PlayerCard(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetInt32(5), reader.GetString(6), reader.GetInt32(7));
            var seeker = new Seeker(card, (byte[])reader[8], reader.GetGuid(0), reader.GetString(9), reader.GetInt64(10));
            waits.Add(new StoredWait(seeker, new DateTimeOffset(DateTime.SpecifyKind(reader.GetDateTime(11), DateTimeKind.Utc))));
        }
        return waits;
    }

    public void Dispose() => _database.Dispose();
}
