using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Ratings;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Lobby;

/// <summary>
/// "RANKING": the best 50 verified accounts by rating, "win" being games won, each row with its
/// "rating" and "pid". Everyone asking gets the same list, kept as one finished JSON element that each
/// answer only wraps (the most frequent request builds no tree of the rows; the asker's own place is
/// added beside it by the lobby), and never older than a second. The list is read on the thread pool, never
/// on the socket's thread, and while it is asked for it is read again before it expires, so no answer
/// waits for the database; only the first question after a quiet second, or after a rated game
/// changed the order, waits for its read (and every question arriving meanwhile waits for that read).
/// </summary>
internal sealed class RankingBoard(IServerStore store, TimeProvider time)
{
    public const int Size = 50;
    private static readonly TimeSpan Freshness = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RefreshAfter = TimeSpan.FromMilliseconds(750);

    private readonly object _lock = new();
    // The kept list and when its read began, as one reference: a question within the list's first
    // 0.75 s reads it without the lock, which every socket thread would otherwise take per answer.
    private Kept? _kept;
    private Task<FinishedJson>? _reading;
    private DateTimeOffset _readingSince;
    // Bumped by Invalidate: a read begun before it is answered to those waiting for it but not kept.
    private long _generation;

    /// <summary>
    /// In a cluster: where the list comes from instead of this node's store (the cluster's ranking
    /// cache, as JSON text), so every node answers the same list.
    /// </summary>
    public Func<Task<string>>? Shared { get; set; }

    /// <summary>The answer's data: at once while the kept list is fresh, else when the read of it is done.</summary>
    public ValueTask<JsonNode> PayloadAsync()
    {
        var now = time.GetUtcNow();
        if (Volatile.Read(ref _kept) is { } fresh && now - fresh.ReadAt >= TimeSpan.Zero && now - fresh.ReadAt < RefreshAfter)
            return new ValueTask<JsonNode>(Wrap(fresh.List));
        Task<FinishedJson> reading;
        lock (_lock)
        {
            if (_kept is { } kept && now - kept.ReadAt >= TimeSpan.Zero && now - kept.ReadAt < Freshness)
            {
                if (now - kept.ReadAt >= RefreshAfter && _reading is null)
                    StartRead(now);
                return new ValueTask<JsonNode>(Wrap(kept.List));
            }
            // A read begun long ago (the clock jumped) would answer an old list: a new one is begun.
            var readingAge = now - _readingSince;
            reading = _reading is not null && readingAge >= TimeSpan.Zero && readingAge < Freshness ? _reading : StartRead(now);
        }
        return new ValueTask<JsonNode>(AsNodeAsync(reading));
    }

    /// <summary>Forgets the list, e.g. after a rated game, so the next request reads it anew.</summary>
    public void Invalidate()
    {
        lock (_lock)
        {
            Volatile.Write(ref _kept, null);
            _reading = null;
            _generation++;
        }
    }

    public static JsonObject Build(IReadOnlyList<AccountRecord> accounts)
    {
        var list = new JsonArray();
        foreach (var account in accounts)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["name"] = account.Name,
                ["pp"] = account.Pp,
                ["ranking"] = StarRating.FromRating(account.Rating),
                ["win"] = account.Wins,
                ["rating"] = account.Rating,
                ["pid"] = account.Pid,
            });
        }
        return new JsonObject { ["list"] = list };
    }

    private static async Task<JsonNode> AsNodeAsync(Task<FinishedJson> reading) => Wrap(await reading.ConfigureAwait(false));

    // The kept element is the rows alone, so that an answer can carry more beside them.
    private static JsonObject Wrap(FinishedJson list) => new() { ["list"] = list.AsNode() };

    // Called under the lock; the read is the one waited for until it is done.
    private Task<FinishedJson> StartRead(DateTimeOffset startedAt)
    {
        var generation = _generation;
        var read = Task.Run(ReadAsync);
        _reading = read;
        _readingSince = startedAt;
        read.ContinueWith(done => Keep(done, startedAt, generation), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return read;
    }

    private async Task<FinishedJson> ReadAsync()
    {
        if (Shared is { } shared)
            return new FinishedJson(JsonNode.Parse(await shared().ConfigureAwait(false))!["list"]!);
        return new FinishedJson(Build(store.TopByRating(Size))["list"]!);
    }

    private void Keep(Task<FinishedJson> read, DateTimeOffset startedAt, long generation)
    {
        lock (_lock)
        {
            if (ReferenceEquals(_reading, read))
                _reading = null;
            // A failed read ends the wait of those who asked (they are refused); the kept list stays
            // until it expires, and the next question after that reads again.
            if (read.IsCompletedSuccessfully && generation == _generation)
                Volatile.Write(ref _kept, new Kept(read.Result, startedAt));
            else
                _ = read.Exception;
        }
    }

    private sealed record Kept(FinishedJson List, DateTimeOffset ReadAt);
}
