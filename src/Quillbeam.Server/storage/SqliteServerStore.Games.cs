using Microsoft.Data.Sqlite;
using Quillbeam.Server.Game.Ratings;

namespace Quillbeam.Server.Storage;

// Running games: their starts and moves, written in batches, and their ends with the ratings.
internal sealed partial class SqliteServerStore
{
    // The moves of every game go through the writer's connection with its two inserts prepared once:
    // a batch is then one disk flush and little else (no parsing). Touched on the writer only.
    private SqliteCommand? _insertGame;
    private SqliteCommand? _insertMove;
    private SqliteParameter[] _gameFields = [];
    private SqliteParameter[] _moveFields = [];

    public void SaveGameProgress(IReadOnlyList<StoredGameStart> starts, IReadOnlyList<StoredMove> moves)
    {
        if (moves.Any(m => m.Holder is not null))
            throw new NotSupportedException("A game's claims live in a cluster's database, not in SQLite.");
        if (starts.Count > 0 || moves.Count > 0)
            _writer.Run(ProgressWrite(starts, moves), urgent: true);
    }

    // Written at once when the writer is idle; else queued with the games' writes, which go before
    // the others and end a batch of them early, while the caller gathers its next batch.
    public ValueTask SaveGameProgressAsync(IReadOnlyList<StoredGameStart> starts, IReadOnlyList<StoredMove> moves)
    {
        if (starts.Count == 0 && moves.Count == 0)
            return ValueTask.CompletedTask;
        if (moves.Any(m => m.Holder is not null))
            return ValueTask.FromException(new NotSupportedException("A game's claims live in a cluster's database, not in SQLite."));
        var saving = _writer.RunHereOrQueue(ProgressWrite(starts, moves), urgent: true);
        return saving.IsCompletedSuccessfully ? ValueTask.CompletedTask : new ValueTask(saving.AsTask());
    }

    private Func<SqliteConnection, SqliteTransaction, bool> ProgressWrite(IReadOnlyList<StoredGameStart> starts, IReadOnlyList<StoredMove> moves) =>
        (connection, tx) =>
        {
            PrepareProgress(connection);
            _insertGame!.Transaction = tx;
            _insertMove!.Transaction = tx;
            var p = _gameFields;
            foreach (var start in starts)
            {
                p[0].Value = start.GameId;
                p[1].Value = (object?)start.Seat0Account ?? DBNull.Value;
                p[2].Value = (object?)start.Seat1Account ?? DBNull.Value;
                p[3].Value = start.Seat0Alias;
                p[4].Value = start.Seat1Alias;
                p[5].Value = start.Seat0Deploy;
                p[6].Value = start.Seat1Deploy;
                p[7].Value = start.TurnMs;
                p[8].Value = start.StartedAt.ToUnixTimeMilliseconds();
                p[9].Value = (object?)start.ComputerLevel ?? DBNull.Value;
                p[10].Value = (object?)start.Seat0Salt ?? DBNull.Value;
                p[11].Value = (object?)start.Seat1Salt ?? DBNull.Value;
                p[12].Value = start.Unrated ? 1 : 0;
                _insertGame.ExecuteNonQuery();
            }
            p = _moveFields;
            foreach (var move in moves)
            {
                p[0].Value = move.GameId;
                p[1].Value = move.Number;
                p[2].Value = move.Seat;
                p[3].Value = move.FromRow;
                p[4].Value = move.FromCol;
                p[5].Value = move.ToRow;
                p[6].Value = move.ToCol;
                p[7].Value = move.Result;
                p[8].Value = move.PlayedAt.ToUnixTimeMilliseconds();
                _insertMove.ExecuteNonQuery();
            }
            return true;
        };

    // On the writer.
    private void PrepareProgress(SqliteConnection connection)
    {
        if (_insertGame is not null)
            return;
        _insertGame = Command(connection, null, """
            INSERT INTO games (id, seat0_account, seat1_account, seat0_alias, seat1_alias, seat0_deploy, seat1_deploy,
                               turn_ms, started_at, computer_level, seat0_salt, seat1_salt, unrated)
            VALUES ($id, $a0, $a1, $alias0, $alias1, $d0, $d1, $turn, $started, $level, $salt0, $salt1, $unrated)
            """);
        _gameFields = Parameters(_insertGame, "$id", "$a0", "$a1", "$alias0", "$alias1", "$d0", "$d1", "$turn", "$started", "$level", "$salt0", "$salt1", "$unrated");
        _insertMove = Command(connection, null, """
            INSERT INTO game_moves (game_id, number, seat, from_row, from_col, to_row, to_col, result, played_at)
            VALUES ($game, $n, $seat, $fr, $fc, $tr, $tc, $result, $at)
            """);
        _moveFields = Parameters(_insertMove, "$game", "$n", "$seat", "$fr", "$fc", "$tr", "$tc", "$result", "$at");
    }

    // Once the writer has stopped.
    private void DisposeProgressCommands()
    {
        _insertGame?.Dispose();
        _insertMove?.Dispose();
        _insertGame = _insertMove = null;
    }

    public RatedGameOutcome? EndGame(StoredGameEnd end)
    {
        if (end.Rating is { } r && (r.AccountA == r.AccountB || r.ScoreA is not (0 or 0.5 or 1)))
            throw new ArgumentException("a rated game is between two accounts and ends 1, 1/2 or 0");
        return _writer.Run((connection, tx) =>
        {
            using (var mark = Command(connection, tx, """
                UPDATE games SET ended_at = $at, ending = $ending, winner = $winner WHERE id = $id AND ended_at IS NULL
                """))
            {
                mark.Parameters.AddWithValue("$at", end.EndedAt.ToUnixTimeMilliseconds());
                mark.Parameters.AddWithValue("$ending", end.Ending);
                mark.Parameters.AddWithValue("$winner", end.Winner);
                mark.Parameters.AddWithValue("$id", end.GameId);
                if (mark.ExecuteNonQuery() == 0)
                    return null; // ended before (or never stored): its result has been counted, if it counts
            }
            if (end.Rating is not { } rating)
                return null;
            var a = FindByKey(connection, rating.AccountA, tx);
            var b = FindByKey(connection, rating.AccountB, tx);
            if (a is null || b is null)
                return null;
            var (ratingA, ratingB) = Elo.Update(a.Rating, b.Rating, rating.ScoreA);
            ApplyRating(connection, tx, rating.AccountA, ratingA, rating.ScoreA == 1);
            ApplyRating(connection, tx, rating.AccountB, ratingB, rating.ScoreA == 0);
            using (var history = Command(connection, tx, """
                UPDATE games SET seat0_rating_before = $a0, seat0_rating_after = $a1, seat1_rating_before = $b0, seat1_rating_after = $b1
                WHERE id = $id
                """))
            {
                history.Parameters.AddWithValue("$a0", a.Rating);
                history.Parameters.AddWithValue("$a1", ratingA);
                history.Parameters.AddWithValue("$b0", b.Rating);
                history.Parameters.AddWithValue("$b1", ratingB);
                history.Parameters.AddWithValue("$id", end.GameId);
                history.ExecuteNonQuery();
            }
            return new RatedGameOutcome(FindByKey(connection, rating.AccountA, tx)!, FindByKey(connection, rating.AccountB, tx)!);
        }, urgent: true);
    }

    public StoredGame? RunningGame(string gameId)
    {
        using var connection = Open();
        using var read = Command(connection, null, """
            SELECT id, seat0_account, seat1_account, seat0_alias, seat1_alias, seat0_deploy, seat1_deploy, turn_ms, started_at,
                   computer_level, seat0_salt, seat1_salt, unrated
            FROM games WHERE id = $id AND ended_at IS NULL
            """);
        read.Parameters.AddWithValue("$id", gameId);
        StoredGameStart start;
        using (var r = read.ExecuteReader())
        {
            if (!r.Read())
                return null;
            start = ReadStart(r);
        }
        return new StoredGame(start, ReadMoves(connection, gameId));
    }

    public string? RunningGameOf(long account)
    {
        using var connection = Open();
        // Two indexed halves rather than one OR, so each seat's index does the work.
        using var read = Command(connection, null, """
            SELECT id FROM (
                SELECT id, started_at FROM games WHERE seat0_account = $a AND ended_at IS NULL
                UNION ALL
                SELECT id, started_at FROM games WHERE seat1_account = $a AND ended_at IS NULL
            ) ORDER BY started_at DESC LIMIT 1
            """);
        read.Parameters.AddWithValue("$a", account);
        return read.ExecuteScalar() as string;
    }

    public IReadOnlyList<StoredGame> RunningGames()
    {
        using var connection = Open();
        var starts = new List<StoredGameStart>();
        using (var read = Command(connection, null, """
            SELECT id, seat0_account, seat1_account, seat0_alias, seat1_alias, seat0_deploy, seat1_deploy, turn_ms, started_at,
                   computer_level, seat0_salt, seat1_salt, unrated
            FROM games WHERE ended_at IS NULL ORDER BY started_at, id
            """))
        using (var r = read.ExecuteReader())
        {
            while (r.Read())
            {
                starts.Add(ReadStart(r));
            }
        }
        var games = new List<StoredGame>(starts.Count);
        using var moves = Command(connection, null, """
            SELECT number, seat, from_row, from_col, to_row, to_col, result, played_at
            FROM game_moves WHERE game_id = $id ORDER BY number
            """);
        var id = moves.Parameters.Add("$id", SqliteType.Text);
        foreach (var start in starts)
        {
            id.Value = start.GameId;
            var list = new List<StoredMove>();
            using (var r = moves.ExecuteReader())
            {
                while (r.Read())
                {
                    list.Add(new StoredMove(start.GameId, r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4),
                        r.GetInt32(5), r.GetString(6), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7))));
                }
            }
            games.Add(new StoredGame(start, list));
        }
        return games;
    }

    // Prepared once per batch and bound again for each row; the type follows each value.
    private static SqliteParameter[] Parameters(SqliteCommand command, params string[] names) =>
        names.Select(name =>
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            command.Parameters.Add(parameter);
            return parameter;
        }).ToArray();

    /// <summary>A game's start from the first twelve columns of a row, in the order the games table lists them.</summary>
    private static StoredGameStart ReadStart(SqliteDataReader r) => new(r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1),
        r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8)), r.IsDBNull(9) ? null : r.GetString(9),
        r.IsDBNull(10) ? null : r.GetString(10), r.IsDBNull(11) ? null : r.GetString(11), r.GetInt64(r.GetOrdinal("unrated")) != 0);
}
