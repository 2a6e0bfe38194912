using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Accounts;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Rules;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Game;

/// <summary>
/// The games' journal in the server's store. Starts and moves of all games go through one writer
/// that commits whatever has gathered while the last commit was on its way to the disk (a group
/// commit): a busy server pays one disk flush for many moves, a quiet one waits for nobody. (The
/// SQLite store then writes that batch through its own writer: at once when it is idle, else in its
/// next commit, ahead of the sign-ups queued there, while this thread gathers the next batch.) Ends
/// are rare and written at once, with their ratings, in one transaction.
/// </summary>
internal sealed class StoredGameJournal : Cluster.ISharedJournal, IDisposable
{
    private const int MostPerCommit = 512;
    private const int GoOnHere = 4;

    // Batches handed to the store and not yet durable: enough to keep a store with many connections
    // busy while the next gathers; past it, moves gather in larger batches here instead.
    private const int MostInFlight = 4;

    private readonly IServerStore _store;
    private readonly Action<RatedGameOutcome> _applied;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;
    private readonly SemaphoreSlim _inFlight = new(MostInFlight);

    /// <param name="applied">told each rating the store applied (the connections' stars, the ranking)</param>
    public StoredGameJournal(IServerStore store, Action<RatedGameOutcome> applied, ILogger log)
    {
        _store = store;
        _applied = applied;
        _log = log;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "game journal" };
        _writer.Start();
    }

    public ValueTask Started(GameStart start) => Enqueue(Stored(start));

    public ValueTask Started(GameStart start, long holder) => Enqueue(Stored(start) with { Holder = holder });

    private static StoredGameStart Stored(GameStart start) => new(start.GameId,
        AccountOf(start.Seats[0]), AccountOf(start.Seats[1]), start.Seats[0].Alias, start.Seats[1].Alias,
        DeploymentText.Write(start.Deployments[0]), DeploymentText.Write(start.Deployments[1]),
        (long)start.TurnLength.TotalMilliseconds, start.StartedAt,
        (start.Seats[0].Computer ?? start.Seats[1].Computer)?.WireName(), start.Salts?[0], start.Salts?[1],
        Unrated: !start.Rated && start.Seats.All(s => s.Computer is null));

    public ValueTask Moved(GameMove move) => Enqueue(Stored(move, null));

    public ValueTask Moved(GameMove move, long holder) => Enqueue(Stored(move, holder));

    private static StoredMove Stored(GameMove move, long? holder) => new(move.GameId, move.Number, move.Seat,
        move.From.Row, move.From.Col, move.To.Row, move.To.Col, move.Result.WireName(), move.PlayedAt, holder);

    public ValueTask Ended(GameEnd end)
    {
        StoredRating? rating = null;
        if (end.Rated is { } rated && TryKey(rated.A.AccountKey, out var a) && TryKey(rated.B.AccountKey, out var b) && a != b)
            rating = new StoredRating(a, b, rated.ScoreA);
        var outcome = _store.EndGame(new StoredGameEnd(end.GameId, end.Ending.ToString().ToLowerInvariant(), end.Winner, end.EndedAt, rating));
        if (outcome is not null)
            _applied(outcome);
        return ValueTask.CompletedTask;
    }

    public IReadOnlyList<SavedGame> Running()
    {
        var games = new List<SavedGame>();
        foreach (var stored in _store.RunningGames())
        {
            var saved = Read(stored);
            if (saved is null)
            {
                _log.LogWarning("Stored game {Game} cannot be read back; it is closed unrated", stored.Start.GameId);
                _store.EndGame(new StoredGameEnd(stored.Start.GameId, "abandoned", -1, DateTimeOffset.UtcNow, null));
                continue;
            }
            games.Add(saved);
        }
        return games;
    }

    /// <summary>One running game read back (a cluster node taking it over), or null when it ended or cannot be read.</summary>
    public SavedGame? RunningGame(string gameId) => _store.RunningGame(gameId) is { } stored ? Read(stored) : null;

    /// <summary>How many moves the store has of a running game; null when it ended or was never stored.</summary>
    public int? StoredMoveCount(string gameId) => _store.RunningGame(gameId)?.Moves.Count;

    /// <summary>The id of the account's running game, or null.</summary>
    public string? RunningGameOf(string accountKey) => TryKey(accountKey, out var key) ? _store.RunningGameOf(key) : null;

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.Join(TimeSpan.FromSeconds(10));
    }

    private SavedGame? Read(StoredGame stored)
    {
        var start = stored.Start;
        var accounts = new[] { start.Seat0Account, start.Seat1Account };
        var players = new SavedPlayer?[2];
        for (var seat = 0; seat < 2; seat++)
        {
            if (accounts[seat] is not { } key)
                continue;
            var account = _store.FindByKey(key);
            if (account is null)
                return null;
            // No `_id`: the store keeps only hashes of them. The seat learns its owner's again when he signs
            // in and takes it back; until then nothing is sent to it.
            players[seat] = new SavedPlayer(account.Key.ToString(CultureInfo.InvariantCulture), "", account.Name,
                account.Pp, Game.Ratings.StarRating.FromRating(account.Rating), account.Pid, account.Rating);
        }
        if (!DeploymentText.TryRead(start.Seat0Deploy, out var first) || !DeploymentText.TryRead(start.Seat1Deploy, out var second))
            return null;
        var moves = new List<GameMove>(stored.Moves.Count);
        foreach (var m in stored.Moves)
        {
            if (!TryResult(m.Result, out var result))
                return null;
            moves.Add(new GameMove(start.GameId, m.Number, m.Seat, new Square(m.FromRow, m.FromCol), new Square(m.ToRow, m.ToCol), result, m.PlayedAt));
        }
        var level = start.ComputerLevel is null ? (ComputerLevel?)null : ComputerLevels.Parse(start.ComputerLevel);
        var seats = new[]
        {
            new GameSeat(players[0]?.AccountKey ?? "", start.Seat0Alias, players[0] is null ? level : null),
            new GameSeat(players[1]?.AccountKey ?? "", start.Seat1Alias, players[1] is null ? level : null),
        };
        string[]? salts = start.Seat0Salt is { } salt0 && start.Seat1Salt is { } salt1 ? [salt0, salt1] : null;
        return new SavedGame(new GameStart(start.GameId, seats, [first!, second!], TimeSpan.FromMilliseconds(start.TurnMs), start.StartedAt, salts,
            Rated: !start.Unrated), moves, players);
    }

    private ValueTask Enqueue(object record)
    {
        var pending = new Pending(record);
        if (!_queue.Writer.TryWrite(pending))
            return ValueTask.FromException(new InvalidOperationException("the game journal is closed"));
        return new ValueTask(pending.Done.Task);
    }

    private void WriteLoop()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            // Fresh lists each time: a batch may still be waiting for the store while the next is gathered.
            var batch = new List<Pending>();
            var starts = new List<StoredGameStart>();
            var moves = new List<StoredMove>();
            while (batch.Count < MostPerCommit && reader.TryRead(out var next))
            {
                batch.Add(next);
                if (next.Record is StoredGameStart start)
                    starts.Add(start);
                else
                    moves.Add((StoredMove)next.Record);
            }
            // A store that writes at once when idle (SQLite's writer) saves this thread and the games two
            // hops; one that is busy takes the batch in its queue (PostgreSQL: on another connection),
            // and this thread goes on gathering, so the games' writes join the store's next commit
            // instead of waiting here for the one in hand.
            _inFlight.Wait();
            ValueTask saving;
            try
            {
                saving = _store.SaveGameProgressAsync(starts, moves);
            }
            catch (Exception e)
            {
                saving = ValueTask.FromException(e);
            }
            if (saving.IsCompleted)
            {
                _inFlight.Release();
                Saved(batch, saving.IsCompletedSuccessfully ? null : Failure(saving));
                continue;
            }
            var waiting = saving.AsTask();
            waiting.ContinueWith(done =>
            {
                _inFlight.Release();
                Saved(batch, done.Exception?.GetBaseException());
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static Exception Failure(ValueTask failed)
    {
        try
        {
            failed.GetAwaiter().GetResult();
            return new InvalidOperationException("the store's write did not fail");
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private void Saved(List<Pending> batch, Exception? failure)
    {
        switch (failure)
        {
            case null:
                Release(batch);
                break;
            case System.Data.Common.DbException when batch.Count > 1:
                // One bad row (a move another node stored first) must not sink the moves of every other
                // game in the batch: each is written on its own, and only the offender fails.
                foreach (var one in batch)
                    WriteAlone(one);
                break;
            default:
                Fail(batch[0], failure);
                foreach (var failed in batch.Skip(1))
                    failed.Done.TrySetException(failure);
                break;
        }
    }

    // The first few games go on right here (a verdict and the next turn are a few microseconds); those
    // of a crowded commit are handed to the thread pool, to go on side by side rather than one after
    // another while the next commit waits.
    private static void Release(List<Pending> batch)
    {
        // Handed over first, so that none of them waits for those that go on here.
        for (var i = GoOnHere; i < batch.Count; i++)
            ThreadPool.UnsafeQueueUserWorkItem(static pending => pending.Done.TrySetResult(), batch[i], preferLocal: false);
        for (var i = 0; i < Math.Min(GoOnHere, batch.Count); i++)
            batch[i].Done.TrySetResult();
    }

    private void WriteAlone(Pending pending)
    {
        try
        {
            if (pending.Record is StoredGameStart start)
                _store.SaveGameProgress([start], []);
            else
                _store.SaveGameProgress([], [(StoredMove)pending.Record]);
            pending.Done.TrySetResult();
        }
        catch (Exception e)
        {
            Fail(pending, e);
        }
    }

    // A move whose number is stored already was made by another copy of the game (a node that was
    // cut off and came back before it learnt it was declared dead), and one whose copy's claim was
    // passed comes from such a copy: this copy is stale and must stop.
    private void Fail(Pending pending, Exception e)
    {
        if (pending.Record is StoredMove move && IsDuplicate(e))
        {
            _log.LogWarning("Game {Game}: move {Number} is stored already by another copy of the game; this copy stops", move.GameId, move.Number);
            pending.Done.TrySetException(new GameSupersededException(move.GameId, e));
            return;
        }
        _log.LogError("Game moves could not be stored: {Error}", e.GetType().Name);
        pending.Done.TrySetException(e);
    }

    private static bool IsDuplicate(Exception e) => e switch
    {
        GameClaimPassedException => true,
        Npgsql.PostgresException pg => pg.SqlState == Npgsql.PostgresErrorCodes.UniqueViolation,
        Microsoft.Data.Sqlite.SqliteException sqlite => sqlite.SqliteErrorCode == 19, // a constraint
        _ => false,
    };

    private static long? AccountOf(GameSeat seat) => TryKey(seat.AccountKey, out var key) ? key : null;

    private static bool TryKey(string text, out long key) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out key);

    private static bool TryResult(string text, out MoveResult result)
    {
        foreach (var candidate in Enum.GetValues<MoveResult>())
        {
            if (candidate.WireName() == text)
            {
                result = candidate;
                return true;
            }
        }
        result = default;
        return false;
    }

    // Completed by the writer (see Release): the game goes on on the thread that completes it.
    private sealed record Pending(object Record)
    {
        public TaskCompletionSource Done { get; } = new();
    }
}
