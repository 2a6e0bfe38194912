using Orleans;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The cluster's lobby: every node reports its signed-in accounts, and the online count is the
/// number of different accounts over all nodes (one player on two nodes counts once). A node that
/// stops reporting (killed, cut off) drops out after <see cref="Silence"/>, so its players stop
/// counting. Lobby chat goes to every node, which hands it to its own subscribers; the last messages
/// are kept for those who open the chat later, in the store (<see cref="IChatBacklog"/>) before any
/// node hears them, so a lobby that comes up on another node after its own was lost shows the same
/// backlog, and no one has seen a message that it forgot. The online count needs nothing kept: the
/// nodes' next reports (every two seconds) rebuild it.
/// </summary>
internal sealed class LobbyGrain(ClusterContext context) : Grain, ILobbyGrain
{
    /// <summary>Nodes report every two seconds; three missed reports and they are gone.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(6);

    private readonly Dictionary<string, Node> _nodes = new(StringComparer.Ordinal);
    private readonly Queue<LobbyMessage> _backlog = new();
    private int _count = -1;

    public Task<int> Report(string node, INodeObserver observer, OnlineEntry[] players)
    {
        _nodes[node] = new Node(observer, players, DateTime.UtcNow);
        Recount();
        return Task.FromResult(_count);
    }

    public Task<OnlineEntry[]> Online() => Task.FromResult(Live().SelectMany(n => n.Players).ToArray());

    public async Task Say(LobbyMessage message)
    {
        await context.Chat.Add(message, Lobby.LobbyChat.Backlog);
        _backlog.Enqueue(message);
        if (_backlog.Count > Lobby.LobbyChat.Backlog)
            _backlog.Dequeue();
        foreach (var node in Live())
            _ = node.Observer.Chat(message);
    }

    public Task<LobbyMessage[]> Backlog() => Task.FromResult(_backlog.ToArray());

    public Task BlocksChanged(long accountKey)
    {
        foreach (var node in Live())
            _ = node.Observer.BlocksChanged(accountKey);
        return Task.CompletedTask;
    }

    public Task RankingChanged()
    {
        foreach (var node in Live())
            _ = node.Observer.RankingChanged();
        return Task.CompletedTask;
    }

    public override async Task OnActivateAsync(CancellationToken cancel)
    {
        foreach (var message in await context.Chat.Last(Lobby.LobbyChat.Backlog))
            _backlog.Enqueue(message);
        // Silent nodes are dropped even when no other node reports in the meantime.
        this.RegisterGrainTimer(_ =>
        {
            Recount();
            return Task.CompletedTask;
        }, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        await base.OnActivateAsync(cancel);
    }

    private IEnumerable<Node> Live()
    {
        var cutoff = DateTime.UtcNow - Silence;
        foreach (var (name, node) in _nodes.ToList())
        {
            if (node.Seen < cutoff)
                _nodes.Remove(name);
            else
                yield return node;
        }
    }

    private void Recount()
    {
        var live = Live().ToList();
        var online = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in live)
            online.UnionWith(node.Players.Select(p => p.AccountKey));
        if (online.Count == _count)
            return;
        _count = online.Count;
        foreach (var node in live)
            _ = node.Observer.OnlineCount(_count);
    }

    private sealed record Node(INodeObserver Observer, OnlineEntry[] Players, DateTime Seen);
}
