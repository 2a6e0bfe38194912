using Npgsql;

namespace Quillbeam.Server.Cluster;

/// <summary>The lobby chat's backlog in the cluster's PostgreSQL (table lobby_chat, one row a message, the oldest trimmed as each comes).</summary>
internal sealed class StoredChatBacklog(string connectionString) : IChatBacklog, IDisposable
{
    private readonly NpgsqlDataSource _database = QuickCommits.Open(connectionString);

    public async ValueTask Add(LobbyMessage message, int keep)
    {
        // Two statements in one round trip; the trim counts rows, not ids, which a failed insert leaves gaps in.
        await using var batch = _database.CreateBatch();
        var insert = new NpgsqlBatchCommand("INSERT INTO lobby_chat (pid, name, pp, msg) VALUES (@pid, @name, @pp, @msg)");
        insert.Parameters.AddWithValue("pid", message.Pid);
        insert.Parameters.AddWithValue("name", message.Name);
        insert.Parameters.AddWithValue("pp", message.Pp);
        insert.Parameters.AddWithValue("msg", message.Msg);
        var trim = new NpgsqlBatchCommand("""
            DELETE FROM lobby_chat
            WHERE id < (SELECT id FROM lobby_chat ORDER BY id DESC OFFSET @older LIMIT 1)
            """);
        trim.Parameters.AddWithValue("older", keep - 1);
        batch.BatchCommands.Add(insert);
        batch.BatchCommands.Add(trim);
        await batch.ExecuteNonQueryAsync();
    }

    public async ValueTask<LobbyMessage[]> Last(int count)
    {
        await using var command = _database.CreateCommand("""
            SELECT pid, name, pp, msg FROM (SELECT * FROM lobby_chat ORDER BY id DESC LIMIT @count) newest ORDER BY id
            """);
        command.Parameters.AddWithValue("count", count);
        await using var reader = await command.ExecuteReaderAsync();
        var messages = new List<LobbyMessage>();
        while (await reader.ReadAsync())
            messages.Add(new LobbyMessage(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        return [.. messages];
    }

    public void Dispose() => _database.Dispose();
}
