using System.Text.Json.Nodes;
using Quillbeam.Server.Game;
using Quillbeam.Server.Tests.Game;

namespace Quillbeam.Server.Tests.Contract;

/// <summary>A host of the games under the contract: the server alone, or a cluster.</summary>
internal abstract class GameHost : IAsyncDisposable
{
    protected GameHost(GameSettings settings) => Settings = settings with { Players = Players };

    public GameSettings Settings { get; }

    /// <summary>Who has which public id and whom each blocked, as the host's games ask the store.</summary>
    public ContractDirectory Players { get; } = new();

    /// <summary>What the host's games wrote down; it outlives a restart, as the store does.</summary>
    public MemoryJournal Journal { get; } = new();

    /// <summary>A new connection signed in to the account (a new one when none is named); its running game comes to it.</summary>
    public async Task<ContractPlayer> SignInAsync(string name, string? accountKey = null)
    {
        var player = new ContractPlayer(name, accountKey ?? "acct-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Journal.Know(player.AccountKey, player.SecretId, player.Name, player.Pp, player.Stars, player.Pid);
        Players.Know(player);
        await SignedInAsync(player);
        return player;
    }

    /// <summary>
    /// The connection's sign-in reaching the games once more, after its own requests: calls from one
    /// node to a grain carry no promise of order, so a sign-in's resume may arrive behind a "QV".
    /// </summary>
    public Task SignInHeardLateAsync(ContractPlayer player) => SignedInAsync(player);

    /// <summary>A request, as the connection's module hands it on.</summary>
    public abstract Task AskAsync(ContractPlayer player, string code, JsonObject? data = null);

    /// <summary>The connection closed (the seat is held for the grace period).</summary>
    public abstract Task CloseAsync(ContractPlayer player);

    /// <summary>The host stops and starts again on its journal; every connection is gone.</summary>
    public abstract Task RestartAsync();

    /// <summary>Lets this much time go by on the host's clock.</summary>
    public abstract Task PassAsync(TimeSpan time);

    /// <summary>
    /// From now on a game's pushes to this player take this long on their way to his account, as a
    /// push between nodes may: a request of his can then overtake them. One server seats him as it
    /// pairs, so nothing is on its way there.
    /// </summary>
    public virtual void SlowGamePushesTo(ContractPlayer player, TimeSpan delay)
    {
    }

    protected abstract Task SignedInAsync(ContractPlayer player);

    public abstract ValueTask DisposeAsync();
}
