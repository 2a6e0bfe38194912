using Microsoft.Extensions.Logging;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer.Hard;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// What the grains of this node share with the rest of the server: the clock, the game settings, the
/// store and the games' journal (both on the PostgreSQL every node uses). Registered in the silo
/// before the server's services exist and filled in when they do, before the silo takes its first call.
/// </summary>
internal sealed class ClusterContext
{
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public GameSettings Games { get; set; } = new();

    public IServerStore Store { get; set; } = null!;

    /// <summary>A cluster always stores its games: a node that takes a game over reads it from here.</summary>
    public ISharedJournal Journal { get; set; } = null!;

    /// <summary>Which copy of each game may write it (the cluster's PostgreSQL on a real cluster).</summary>
    public IGameClaims Claims { get; set; } = new MemoryGameClaims();

    /// <summary>Who waits in the queue for an opponent (the cluster's PostgreSQL on a real cluster).</summary>
    public IQueueStore Queue { get; set; } = new MemoryQueueStore();

    /// <summary>The lobby chat's last messages (the cluster's PostgreSQL on a real cluster).</summary>
    public IChatBacklog Chat { get; set; } = new MemoryChatBacklog();

    public ILoggerFactory Loggers { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;

    /// <summary>One set of search workers for the hard computer's games on this node, made when the first starts.</summary>
    public Lazy<SearchWorkers> Searches { get; } = new(() => new SearchWorkers(SearchWorkers.DefaultCount, _ => { }));
}
