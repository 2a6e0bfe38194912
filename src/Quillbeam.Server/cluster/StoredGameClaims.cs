using Npgsql;

namespace Quillbeam.Server.Cluster;

/// <summary>The claims in the cluster's PostgreSQL (table game_holders), where every node sees the latest.</summary>
internal sealed class StoredGameClaims(string connectionString) : IGameClaims, IDisposable
{
    // The same limits as the store's requests: a database that stands still holds no game for long.
    private readonly NpgsqlDataSource _database = NpgsqlDataSource.Create(Storage.Postgres.RequestTimeouts.Apply(connectionString).ConnectionString);

    // The store is on the same database (the cluster's), so it checks a move's claim in its insert.
    public bool CheckedInMoveWrite => true;

    public async ValueTask<long> Claim(string gameId)
    {
        await using var command = _database.CreateCommand("""
            INSERT INTO game_holders (game_id, holder) VALUES (@game, 1)
            ON CONFLICT (game_id) DO UPDATE SET holder = game_holders.holder + 1
            RETURNING holder
            """);
        command.Parameters.AddWithValue("game", gameId);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    // Written with the game's start, in the journal's batch (see FencedJournal.Started).
    public ValueTask<long> ClaimNew(string gameId) => new(FirstHolder);

    /// <summary>The number of a game's first copy.</summary>
    public const long FirstHolder = 1;

    public async ValueTask<bool> Holds(string gameId, long holder)
    {
        await using var command = _database.CreateCommand("SELECT holder FROM game_holders WHERE game_id = @game");
        command.Parameters.AddWithValue("game", gameId);
        return await command.ExecuteScalarAsync() is long latest && latest == holder;
    }

    public async ValueTask Release(string gameId)
    {
        await using var command = _database.CreateCommand("DELETE FROM game_holders WHERE game_id = @game");
        command.Parameters.AddWithValue("game", gameId);
        await command.ExecuteNonQueryAsync();
    }

    public void Dispose() => _database.Dispose();
}
