using System.Text.Json.Nodes;
using Quillbeam.Server.Game.Ratings;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Lobby;

/// <summary>
/// "RANKING": the best 50 verified accounts by rating, "win" being games won. The list is read again
/// at most once a second; everyone asking within that second gets the same list, kept as one
/// finished JSON element that each answer only wraps (the most frequent request builds no tree).
/// </summary>
internal sealed class RankingBoard(IServerStore store, TimeProvider time)
{
    public const int Size = 50;
    private static readonly TimeSpan Freshness = TimeSpan.FromSeconds(1);

    private readonly object _lock = new();
    private FinishedJson? _cached;
    private DateTimeOffset _readAt;

    public JsonNode Payload()
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (_cached is null || now - _readAt >= Freshness || now < _readAt)
            {
                _cached = new FinishedJson(Build(store.TopByRating(Size)));
                _readAt = now;
            }
            return _cached.AsNode();
        }
    }

    /// <summary>
    /// In a cluster: where the list comes from instead of this node's store (the cluster's ranking
    /// cache, as JSON text), so every node answers the same list.
    /// </summary>
    public Func<Task<string>>? Shared { get; set; }

    /// <summary>The answer's data: from the store here, or from <see cref="Shared"/> kept for the same second.</summary>
    public async ValueTask<JsonNode> PayloadAsync()
    {
        if (Shared is not { } shared)
            return Payload();
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (_cached is not null && now - _readAt < Freshness && now >= _readAt)
                return _cached.AsNode();
        }
        var fresh = new FinishedJson(JsonNode.Parse(await shared())!);
        lock (_lock)
        {
            _cached = fresh;
            _readAt = now;
        }
        return fresh.AsNode();
    }

    /// <summary>Forgets the list, e.g. after a rated game, so the next request reads it anew.</summary>
    public void Invalidate()
    {
        lock (_lock)
            _cached = null;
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
            });
        }
        return new JsonObject { ["list"] = list };
    }
}
