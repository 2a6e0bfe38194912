using System.Collections.Concurrent;

namespace Quillbeam.Server.Cluster;

/// <summary>The claims of silos that share one process (Orleans' in-process test cluster).</summary>
internal sealed class MemoryGameClaims : IGameClaims
{
    private readonly ConcurrentDictionary<string, long> _holders = new(StringComparer.Ordinal);

    // Not in any store: a move's write cannot see them, so the journal asks first.
    public bool CheckedInMoveWrite => false;

    public ValueTask<long> Claim(string gameId) => new(_holders.AddOrUpdate(gameId, 1, (_, last) => last + 1));

    public ValueTask<long> ClaimNew(string gameId) => Claim(gameId);

    public ValueTask<bool> Holds(string gameId, long holder) => new(_holders.TryGetValue(gameId, out var latest) && latest == holder);

    public ValueTask Release(string gameId)
    {
        _holders.TryRemove(gameId, out _);
        return ValueTask.CompletedTask;
    }
}
