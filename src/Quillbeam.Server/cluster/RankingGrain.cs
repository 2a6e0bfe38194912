using Orleans;
using Quillbeam.Server.Lobby;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The cluster's ranking cache: the list is read from the store at most once a second, or again
/// after a rated game, and every node gets the same text. Nodes keep a short copy of their own
/// and are told to drop it when the list changes.
/// </summary>
internal sealed class RankingGrain(ClusterContext context, IGrainFactory grains) : Grain, IRankingGrain
{
    private string? _cached;
    private DateTimeOffset _readAt;

    public Task<string> Top()
    {
        var now = context.Time.GetUtcNow();
        if (_cached is null || now - _readAt >= TimeSpan.FromSeconds(1) || now < _readAt)
        {
            _cached = RankingBoard.Build(context.Store.TopByRating(RankingBoard.Size)).ToJsonString();
            _readAt = now;
        }
        return Task.FromResult(_cached);
    }

    public Task Invalidate()
    {
        _cached = null;
        _ = grains.GetGrain<ILobbyGrain>(0).RankingChanged();
        return Task.CompletedTask;
    }
}
