using Npgsql;
using NpgsqlTypes;

namespace Quillbeam.Server.Storage.Postgres;

// Running games: their starts and moves, written in batches, and their ends with the ratings. Every
// node of a cluster writes here, so a game can be read back by whichever node takes it over.
internal sealed partial class PostgresServerStore
{
    public void SaveGameProgress(IReadOnlyList<StoredGameStart> starts, IReadOnlyList<StoredMove> moves) =>
        SaveGameProgressAsync(starts, moves).AsTask().GetAwaiter().GetResult();

    // Awaited, not waited for: the games' journal sends its next batch on another of the pool's
    // connections while this one commits, instead of holding every move behind this round trip.
    public async ValueTask SaveGameProgressAsync(IReadOnlyList<StoredGameStart> starts, IReadOnlyList<StoredMove> moves)
    {
        if (starts.Count == 0 && moves.Count == 0)
            return;
        await GuardAsync(async () =>
        {
            await using var connection = await _database.OpenConnectionAsync();
            await using var tx = await connection.BeginTransactionAsync();
            // One round trip per batch: the rows travel as arrays and are unnested by the database.
            if (starts.Count > 0)
            {
                await using var insert = new NpgsqlCommand("""
                    INSERT INTO games (id, seat0_account, seat1_account, seat0_alias, seat1_alias, seat0_deploy, seat1_deploy,
                                       turn_ms, started_at, computer_level, seat0_salt, seat1_salt, unrated)
                    SELECT * FROM unnest(@id, @a0, @a1, @alias0, @alias1, @d0, @d1, @turn, @started, @level, @salt0, @salt1, @unrated)
                    """, connection, tx);
                insert.Parameters.Add(Array("id", starts.Select(g => g.GameId)));
                insert.Parameters.Add(new NpgsqlParameter("a0", NpgsqlDbType.Array | NpgsqlDbType.Bigint)
                    { Value = starts.Select(g => g.Seat0Account).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter("a1", NpgsqlDbType.Array | NpgsqlDbType.Bigint)
                    { Value = starts.Select(g => g.Seat1Account).ToArray() });
                insert.Parameters.Add(Array("alias0", starts.Select(g => g.Seat0Alias)));
                insert.Parameters.Add(Array("alias1", starts.Select(g => g.Seat1Alias)));
                insert.Parameters.Add(Array("d0", starts.Select(g => g.Seat0Deploy)));
                insert.Parameters.Add(Array("d1", starts.Select(g => g.Seat1Deploy)));
                insert.Parameters.AddWithValue("turn", starts.Select(g => g.TurnMs).ToArray());
                insert.Parameters.AddWithValue("started", starts.Select(g => g.StartedAt.ToUnixTimeMilliseconds()).ToArray());
                insert.Parameters.Add(new NpgsqlParameter("level", NpgsqlDbType.Array | NpgsqlDbType.Text)
                    { Value = starts.Select(g => g.ComputerLevel).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter("salt0", NpgsqlDbType.Array | NpgsqlDbType.Text)
                    { Value = starts.Select(g => g.Seat0Salt).ToArray() });
                insert.Parameters.Add(new NpgsqlParameter("salt1", NpgsqlDbType.Array | NpgsqlDbType.Text)
                    { Value = starts.Select(g => g.Seat1Salt).ToArray() });
                insert.Parameters.AddWithValue("unrated", starts.Select(g => g.Unrated).ToArray());
                await insert.ExecuteNonQueryAsync();
                await InsertFirstClaims(connection, tx, starts);
            }
            if (moves.Count > 0)
                await InsertMoves(connection, tx, moves);
            await tx.CommitAsync();
        });
    }

    /// <summary>
    /// Null has three causes: the game was not running in the store, it was unrated, or one of its
    /// rated accounts no longer exists. Only the first leaves the database unchanged; in the other
    /// two the end itself is committed.
    /// </summary>
    public RatedGameOutcome? EndGame(StoredGameEnd end)
    {
        // Checked before the database is touched, so a refused call leaves the game running. The
        // scores 0, 0.5 and 1 are exact as doubles, so the comparison needs no tolerance.
        if (end.Rating is { } r && (r.AccountA == r.AccountB || r.ScoreA is not (0 or 0.5 or 1)))
            throw new ArgumentException("a rated game is between two accounts and ends 1, 1/2 or 0");
        return Guard(() =>
        {
            using var connection = _database.OpenConnection();
            using var tx = connection.BeginTransaction();
            // This update comes first because its row count decides whether the ratings may move.
            // If two nodes end one game, the second waits for the first's commit, finds ended_at
            // filled, changes 0 rows and leaves before any rating is touched.
            using (var mark = new NpgsqlCommand(
                "UPDATE games SET ended_at = @at, ending = @ending, winner = @winner WHERE id = @id AND ended_at IS NULL", connection, tx))
            {
                mark.Parameters.AddWithValue("at", end.EndedAt.ToUnixTimeMilliseconds());
                mark.Parameters.AddWithValue("ending", end.Ending);
                mark.Parameters.AddWithValue("winner", end.Winner);
                mark.Parameters.AddWithValue("id", end.GameId);
                // The row is locked until the commit: two nodes ending one game count it once.
                if (mark.ExecuteNonQuery() == 0)
                    return null; // ended before (or never stored): its result has been counted, if it counts
            }
            // The order of the two tests matters: an unrated game stops at the first and never
            // reaches the accounts. RateWithBefore gives null when an account is missing; in both
            // cases the mark above is still committed, and the four rating columns stay NULL.
            if (end.Rating is not { } rating || RateWithBefore(connection, tx, rating.AccountA, rating.AccountB, rating.ScoreA) is not { } rated)
            {
                tx.Commit();
                return null;
            }
            // A's ratings are written to seat 0 and B's to seat 1, so the caller must pass the
            // account in seat 0 as AccountA. The values before the game were read under the row
            // locks, so each pair shows precisely what this game changed.
            using (var history = new NpgsqlCommand("""
                UPDATE games SET seat0_rating_before = @a0, seat0_rating_after = @a1, seat1_rating_before = @b0, seat1_rating_after = @b1
                WHERE id = @id
                """, connection, tx))
            {
                history.Parameters.AddWithValue("a0", rated.BeforeA);
                history.Parameters.AddWithValue("a1", rated.Outcome.A.Rating);
                history.Parameters.AddWithValue("b0", rated.BeforeB);
                history.Parameters.AddWithValue("b1", rated.Outcome.B.Rating);
                history.Parameters.AddWithValue("id", end.GameId);
                history.ExecuteNonQuery();
            }
            // The end, both accounts and the history become visible together; a failure earlier
            // leaves the game running and the ratings as they were.
            tx.Commit();
            return rated.Outcome;
        });
    }

    public IReadOnlyList<StoredGame> RunningGames() => Guard(() =>
    {
        using var connection = _database.OpenConnection();
        var starts = new List<StoredGameStart>();
        using (var read = new NpgsqlCommand("""
            SELECT id, seat0_account, seat1_account, seat0_alias, seat1_alias, seat0_deploy, seat1_deploy, turn_ms, started_at,
                   computer_level, seat0_salt, seat1_salt, unrated
            FROM games WHERE ended_at IS NULL ORDER BY started_at, id
            """, connection))
        using (var r = read.ExecuteReader())
        {
            while (r.Read())
            {
                starts.Add(ReadStart(r));
            }
        }
        var moves = starts.ToDictionary(s => s.GameId, _ => new List<StoredMove>());
        using (var read = new NpgsqlCommand("""
            SELECT m.game_id, m.number, m.seat, m.from_row, m.from_col, m.to_row, m.to_col, m.result, m.played_at
            FROM game_moves m JOIN games g ON g.id = m.game_id
            WHERE g.ended_at IS NULL ORDER BY m.game_id, m.number
            """, connection))
        using (var r = read.ExecuteReader())
        {
            while (r.Read())
            {
                if (moves.TryGetValue(r.GetString(0), out var list))
                    list.Add(new StoredMove(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
                        r.GetInt32(6), r.GetString(7), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8))));
            }
        }
        return (IReadOnlyList<StoredGame>)starts.Select(s => new StoredGame(s, moves[s.GameId])).ToList();
    });

    public StoredGame? RunningGame(string gameId) => Guard(() =>
    {
        using var connection = _database.OpenConnection();
        StoredGameStart start;
        using (var read = new NpgsqlCommand("""
            SELECT id, seat0_account, seat1_account, seat0_alias, seat1_alias, seat0_deploy, seat1_deploy, turn_ms, started_at,
                   computer_level, seat0_salt, seat1_salt, unrated
            FROM games WHERE id = @id AND ended_at IS NULL
            """, connection))
        {
            read.Parameters.AddWithValue("id", gameId);
            using var r = read.ExecuteReader();
            if (!r.Read())
                return null;
            start = ReadStart(r);
        }
        var moves = new List<StoredMove>();
        using (var read = new NpgsqlCommand("""
            SELECT number, seat, from_row, from_col, to_row, to_col, result, played_at
            FROM game_moves WHERE game_id = @id ORDER BY number
            """, connection))
        {
            read.Parameters.AddWithValue("id", gameId);
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                moves.Add(new StoredMove(gameId, r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4),
                    r.GetInt32(5), r.GetString(6), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7))));
            }
        }
        return (StoredGame?)new StoredGame(start, moves);
    });

    /// <summary>
    /// With several running games the one started last wins; with none the result is null. UNION
    /// ALL may list a game twice if one account holds both seats, which LIMIT 1 makes harmless.
    /// </summary>
    public string? RunningGameOf(long account) => Guard(() =>
    {
        // Two indexed halves rather than one OR, so each seat's index does the work.
        using var read = _database.CreateCommand("""
            SELECT id FROM (
                SELECT id, started_at FROM games WHERE seat0_account = @a AND ended_at IS NULL
                UNION ALL
                SELECT id, started_at FROM games WHERE seat1_account = @a AND ended_at IS NULL
            ) running ORDER BY started_at DESC LIMIT 1
            """);
        read.Parameters.AddWithValue("a", account);
        return read.ExecuteScalar() as string;
    });

    // The first twelve columns: id, both accounts, aliases, arrangements, turn, start, computer level, salts.
    private static StoredGameStart ReadStart(NpgsqlDataReader r) => new(r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1),
        r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8)), r.IsDBNull(9) ? null : r.GetString(9),
        r.IsDBNull(10) ? null : r.GetString(10), r.IsDBNull(11) ? null : r.GetString(11), r.GetBoolean(r.GetOrdinal("unrated")));

    // A cluster's new game is claimed by its first copy in the start's own transaction: the claim
    // costs no commit of its own, and no move of the game can come before its start's batch. A
    // claim already there (a copy that took over raced a start retried) is left as it is.
    private static async Task InsertFirstClaims(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<StoredGameStart> starts)
    {
        var claimed = starts.Where(s => s.Holder is not null).ToList();
        if (claimed.Count == 0)
            return;
        await using var insert = new NpgsqlCommand("""
            INSERT INTO game_holders (game_id, holder) SELECT * FROM unnest(@game, @holder)
            ON CONFLICT (game_id) DO NOTHING
            """, connection, tx);
        insert.Parameters.Add(Array("game", claimed.Select(s => s.GameId)));
        insert.Parameters.AddWithValue("holder", claimed.Select(s => s.Holder!.Value).ToArray());
        await insert.ExecuteNonQueryAsync();
    }

    // A move of a cluster's copy carries its holder, and goes in only while the game's claim is still
    // that holder's, checked in the same statement: no round trip of its own for the fence. The claim's
    // row is locked for share until the commit, so a copy that takes the game over (its claim updates
    // the row) waits for this move and then reads it back, and a move that comes after the claim finds
    // the new holder and is refused.
    private static async Task InsertMoves(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<StoredMove> moves)
    {
        var fenced = moves.Any(m => m.Holder is not null);
        await using var insert = new NpgsqlCommand(fenced
            ? """
              INSERT INTO game_moves (game_id, number, seat, from_row, from_col, to_row, to_col, result, played_at)
              SELECT m.game_id, m.number, m.seat, m.from_row, m.from_col, m.to_row, m.to_col, m.result, m.played_at
              FROM unnest(@game, @n, @seat, @fr, @fc, @tr, @tc, @result, @at, @holder)
                  AS m (game_id, number, seat, from_row, from_col, to_row, to_col, result, played_at, holder)
              WHERE m.holder IS NULL
                 OR EXISTS (SELECT 1 FROM game_holders h WHERE h.game_id = m.game_id AND h.holder = m.holder FOR SHARE)
              RETURNING game_id, number
              """
            : """
              INSERT INTO game_moves (game_id, number, seat, from_row, from_col, to_row, to_col, result, played_at)
              SELECT * FROM unnest(@game, @n, @seat, @fr, @fc, @tr, @tc, @result, @at)
              """, connection, tx);
        insert.Parameters.Add(Array("game", moves.Select(m => m.GameId)));
        insert.Parameters.AddWithValue("n", moves.Select(m => m.Number).ToArray());
        insert.Parameters.AddWithValue("seat", moves.Select(m => m.Seat).ToArray());
        insert.Parameters.AddWithValue("fr", moves.Select(m => m.FromRow).ToArray());
        insert.Parameters.AddWithValue("fc", moves.Select(m => m.FromCol).ToArray());
        insert.Parameters.AddWithValue("tr", moves.Select(m => m.ToRow).ToArray());
        insert.Parameters.AddWithValue("tc", moves.Select(m => m.ToCol).ToArray());
        insert.Parameters.Add(Array("result", moves.Select(m => m.Result)));
        insert.Parameters.AddWithValue("at", moves.Select(m => m.PlayedAt.ToUnixTimeMilliseconds()).ToArray());
        if (!fenced)
        {
            await insert.ExecuteNonQueryAsync();
            return;
        }
        insert.Parameters.Add(new NpgsqlParameter("holder", NpgsqlDbType.Array | NpgsqlDbType.Bigint)
            { Value = moves.Select(m => m.Holder).ToArray() });
        var stored = new HashSet<(string, int)>();
        await using (var reader = await insert.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                stored.Add((reader.GetString(0), reader.GetInt32(1)));
        }
        if (stored.Count < moves.Count && moves.FirstOrDefault(m => !stored.Contains((m.GameId, m.Number))) is { } refused)
            throw new GameClaimPassedException(refused.GameId, refused.Number);
    }

    /// <summary>
    /// Makes a text[] parameter for the columns that are NOT NULL; nullable ones are built by hand
    /// above. Inside this class the name Array means this method, not System.Array.
    /// </summary>
    private static NpgsqlParameter Array(string name, IEnumerable<string> values) =>
        new(name, NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = values.ToArray() };
}
