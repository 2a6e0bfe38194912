using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.TestingHost;
using Quillbeam.Server.Cluster;
using Quillbeam.Server.Game;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Contract;

/// <summary>
/// The games of a cluster: several silos of Orleans' in-process test cluster sharing one journal, as
/// nodes share the store; the test speaks to the players' grains as a node's connections do.
/// </summary>
internal sealed class ClusterGameHost : GameHost
{
    private const int Silos = 3;

    private readonly InProcessTestCluster _cluster;
    private readonly ListLoggerProvider _log = new();
    private readonly Dictionary<ContractPlayer, IConnectionObserver> _references = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TimeSpan> _slowPushes = new();
    private readonly ClusterContext _context;

    private ClusterGameHost(GameSettings settings) : base(settings)
    {
        var context = _context = new ClusterContext
        {
            Games = Settings,
            Journal = Journal,
            Loggers = LoggerFactory.Create(logging => logging.AddProvider(_log)),
        };
        var builder = new InProcessTestClusterBuilder(Silos);
        builder.ConfigureSilo((_, silo) =>
        {
            silo.Services.AddSingleton(context);
            silo.AddOutgoingGrainCallFilter(async call =>
            {
                if (call.MethodName == nameof(IPlayerGrain.FromGame) && _slowPushes.TryGetValue(call.TargetId.Key.ToString()!, out var delay))
                    await Task.Delay(delay);
                await call.Invoke();
            });
        });
        _cluster = builder.Build();
    }

    public static async Task<ClusterGameHost> StartAsync(GameSettings settings)
    {
        var host = new ClusterGameHost(settings);
        await host._cluster.DeployAsync();
        return host;
    }

    private Orleans.IClusterClient Client => _cluster.Client;

    // Read as the connection's node reads it, with the table's own reading.
    public override Task AskAsync(ContractPlayer player, string code, JsonObject? data = null) =>
        RequestReader.Read(code, data ?? new JsonObject(), Settings) is { } read
            ? Grain(player).Request(player.Connection, Reference(player), Card(player), read)
            : Task.CompletedTask;

    public override Task CloseAsync(ContractPlayer player) => Grain(player).Leave(player.Connection, closed: true);

    public override async Task RestartAsync()
    {
        // Every node stops and comes back: no grain of before survives, the journal does.
        foreach (var silo in _cluster.Silos.ToList())
            await _cluster.RestartSiloAsync(silo);
        // Until every node knows the others' new addresses, a call may still go to an old one.
        await _cluster.WaitForLivenessToStabilizeAsync();
    }

    public override Task PassAsync(TimeSpan time) => Task.Delay(time);

    public override void SlowGamePushesTo(ContractPlayer player, TimeSpan delay) => _slowPushes[player.AccountKey] = delay;
    /// <summary>
    /// The node that holds this grain stops; the nodes left hear of the loss, and these connections
    /// (alive on their nodes) are made known again to their grains, as every node does with its own.
    /// </summary>
    public async Task LoseNodeOfAsync(Orleans.Runtime.GrainId grain, params ContractPlayer[] alive)
    {
        Assert.True(_cluster.TryGetGrainContext(grain, out var held), "the grain is not active on any node");
        var silo = _cluster.Silos.Single(s => s.SiloAddress.Equals(held!.Address.SiloAddress));
        await _cluster.StopSiloAsync(silo);
        await ClusterQueue.NodesLost(_context, Client, [silo.SiloAddress.ToParsableString()]);
        foreach (var player in alive)
            await Grain(player).Reattach(player.Connection, Reference(player), Card(player));
    }

    /// <summary>The connection's node makes it known again to its grain, as after a lost node.</summary>
    public Task ReattachAsync(ContractPlayer player) => Grain(player).Reattach(player.Connection, Reference(player), Card(player));

    /// <summary>The queue of this turn length, as a grain of the cluster.</summary>
    public Orleans.Runtime.GrainId QueueOf(TimeSpan turnLength) =>
        Orleans.GrainExtensions.GetGrainId(Client.GetGrain<IMatchmakerGrain>((long)turnLength.TotalMilliseconds));

    /// <summary>The cluster's lobby, as a node speaks to it.</summary>
    public ILobbyGrain Lobby => Client.GetGrain<ILobbyGrain>(0);

    protected override Task SignedInAsync(ContractPlayer player) => Grain(player).SignedIn(player.Connection, Reference(player), Card(player));

    public override async ValueTask DisposeAsync()
    {
        await _cluster.DisposeAsync();
        Assert.DoesNotContain(_log.Lines, line => line.Contains("A game failed"));
    }

    private IPlayerGrain Grain(ContractPlayer player) => Client.GetGrain<IPlayerGrain>(player.AccountKey);

    private IConnectionObserver Reference(ContractPlayer player)
    {
        lock (_references)
        {
            if (!_references.TryGetValue(player, out var reference))
                _references[player] = reference = Client.CreateObjectReference<IConnectionObserver>(player);
            return reference;
        }
    }

    private static PlayerCard Card(ContractPlayer player) => new(player.AccountKey, player.SecretId, player.Name, player.Pp, player.Stars, player.Pid, player.Rating);
}
