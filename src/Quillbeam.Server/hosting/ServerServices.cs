using Quillbeam.Server.Social;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Accounts;
using Quillbeam.Server.Lobby;
using Quillbeam.Server.Mail;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Sessions;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Transport;
using Quillbeam.Server.Game.Single;
using Quillbeam.Server.Game;

namespace Quillbeam.Server.Hosting;

/// <summary>
/// The server without its transport: storage, sessions, the router and every module. The host feeds
/// it connections and events; tests can do the same with fake peers.
/// </summary>
internal sealed class ServerServices : IDisposable
{
    private readonly ILogger _log;

    /// <summary>What a node of a cluster adds: the grains' shared context and the way to reach grains.</summary>
    public sealed record ClusterParts(Cluster.ClusterContext Context, Orleans.IGrainFactory Grains);

    public ServerServices(ServerSettings settings, ILoggerFactory loggers, ClusterParts? cluster = null)
    {
        _cluster = cluster;
        Settings = settings;
        Loggers = loggers;
        Time = settings.Time;
        _log = loggers.CreateLogger("Quillbeam.Server");
        Directory.CreateDirectory(settings.DataDir);
        // A cluster's nodes must check each other's codes: they share the key they are given. A
        // server's own key is read (or made, loading the system's cryptography) while the store opens.
        var codeKeyRead = settings.CodeKey.Length > 0 ? Task.FromResult(Convert.FromHexString(settings.CodeKey))
            : Task.Run(() => CodeKey.LoadOrCreate(settings.DataDir));
        (Store, DatabasePath) = OpenStore(settings, loggers);
        MailboxPath = Path.Combine(settings.DataDir, "mailbox");
        Mail = settings.Smtp.IsConfigured
            ? new SmtpMailSender(settings.Smtp, loggers.CreateLogger("Quillbeam.Mail"))
            : new DevMailbox(MailboxPath, Time, loggers.CreateLogger("Quillbeam.Mail"));
        Registry = new SessionRegistry();
        Online = new OnlinePlayers(Registry, Time, settings.OnlineCountGather);
        Ranking = new RankingBoard(Store, Time);
        Blocks = new BlockLists(Store);
        Chat = new LobbyChat(new ChatRateLimit(Time), Blocks);
        OnlinePlayerList = new OnlineList(Registry);
        RatedGames = new RatedGames(Store, Registry, Ranking, _log);
        // In a cluster the game's node may not be the players': a result is told to the whole cluster.
        Action<RatedGameOutcome> applied = cluster is null ? RatedGames.Apply : outcome =>
        {
            RatedGames.Apply(outcome);
            Cluster.ClusterHosting.TellRated(cluster.Grains, outcome);
        };
        GameJournal = settings.RestoreGames || cluster is not null
            ? new StoredGameJournal(Store, applied, loggers.CreateLogger("Quillbeam.Games"))
            : new Game.UnstoredGameJournal(RatedGames);
        Metrics = new Metrics.ServerMetrics
        {
            ConnectionCount = () => Registry.ConnectionCount,
            PlayerCount = () => Registry.OnlineCount,
        };
        Router = new RequestRouter(loggers.CreateLogger("Quillbeam.Requests"), Metrics.RequestDone);
        Social = new SocialSignIn(settings.Social, Store, SocialHttp, Time);
        // A cluster's nodes serve the same addresses: its limits count in the database they share.
        var shared = cluster is not null && Store is Storage.Postgres.PostgresServerStore postgres ? postgres.Database : null;
        var limits = new AccountLimits(settings, shared is null ? null : new Storage.Postgres.PostgresRateWindows(shared, Time).Window);
        Limits = limits;
        var throttle = new SignInThrottle(Time, shared is null ? null : new Storage.Postgres.PostgresSignInFailures(shared));
        // Its failure (a damaged key file) is thrown as itself, not wrapped.
        var codeKey = codeKeyRead.GetAwaiter().GetResult();
        var accounts = new AccountServices(Store, new OneTimePasswords(Store, Time, codeKey, limits), throttle, limits,
            new FairHashing(FairHashing.DefaultSlots), Mail, Online, loggers.CreateLogger("Quillbeam.Accounts"), Social, Registry);
        Guests = new UnplayedGuests(Store, settings, loggers.CreateLogger("Quillbeam.Accounts"));
        if (cluster is not null)
        {
            JoinCluster(cluster, loggers);
            accounts.PasswordChanged = key => Cluster.ClusterHosting.TellPasswordChanged(cluster.Grains, key);
        }
        foreach (var module in ServerModules.Create(this, accounts))
            module.Register(Router);
    }

    // Apart from the constructor, and with no cluster type in its signature, so that compiling the
    // constructor never loads Orleans for a server alone.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void JoinCluster(ClusterParts cluster, ILoggerFactory loggers)
    {
        var gameSettings = GameModule.SettingsFor(this);
        cluster.Context.Time = Time;
        cluster.Context.Games = gameSettings;
        cluster.Context.Store = Store;
        cluster.Context.Journal = (StoredGameJournal)GameJournal;
        cluster.Context.Loggers = loggers;
        _node = new Cluster.ClusterNode(cluster.Grains, Registry, Online, Chat, Ranking, OnlinePlayerList, Blocks,
            loggers.CreateLogger("Quillbeam.Cluster"));
        ClusterGames = new Cluster.ClusterGameModule(cluster.Grains, Store, gameSettings, loggers.CreateLogger("Quillbeam.Cluster"),
            watch => SessionOpened += watch, Limits);
    }

    private readonly ClusterParts? _cluster;
    private Cluster.ClusterNode? _node;

    /// <summary>The grains of the cluster this node belongs to; null for a server alone.</summary>
    public Orleans.IGrainFactory? ClusterGrains => _cluster?.Grains;

    /// <summary>The game codes of a cluster node; null for a server alone.</summary>
    public Cluster.ClusterGameModule? ClusterGames { get; private set; }

    private readonly CancellationTokenSource _clusterStop = new();
    private Task? _membershipWatch;

    /// <summary>Joins the cluster's lobby once the silo runs, and watches for nodes that are lost.</summary>
    public void StartCluster(Orleans.Runtime.IClusterMembershipService? membership)
    {
        _node?.Start();
        if (membership is not null && ClusterGames is { } games)
            _membershipWatch = Task.Run(() => Cluster.MembershipWatch.RunAsync(membership, async lost =>
            {
                // The queues first: a wait is claimed by its connection's reattach, which must find the loss known.
                await Cluster.ClusterQueue.NodesLost(_cluster!.Context, _cluster.Grains, lost);
                await games.ReattachAllAsync();
            }, _clusterStop.Token));
    }

    public async Task StopClusterAsync()
    {
        _clusterStop.Cancel();
        if (_membershipWatch is not null)
            await _membershipWatch;
        // Through the cluster's parts, not the node: naming the node's type here would load Orleans
        // when a server alone stops.
        if (_cluster is not null)
            await LeaveCluster();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private ValueTask LeaveCluster() => _node?.DisposeAsync() ?? ValueTask.CompletedTask;

    private static (IServerStore Store, string Description) OpenStore(ServerSettings settings, ILoggerFactory loggers)
    {
        if (settings.Store == StoreKind.Postgres)
        {
            var postgres = new Storage.Postgres.PostgresServerStore(settings.Database, settings.Time, loggers.CreateLogger("Quillbeam.Storage"));
            return (postgres, postgres.Description);
        }
        var path = Path.Combine(settings.DataDir, "quillbeam.db");
        return (new SqliteServerStore(path, settings.Time), path);
    }

    public ServerSettings Settings { get; }
    public ILoggerFactory Loggers { get; }
    public TimeProvider Time { get; }
    /// <summary>The SQLite file, or which PostgreSQL (host, port, database; never the password).</summary>
    public string DatabasePath { get; }

    /// <summary>The dev mailbox folder; unused when SMTP is configured.</summary>
    public string MailboxPath { get; }

    public IServerStore Store { get; }
    public IMailSender Mail { get; }
    public SessionRegistry Registry { get; }
    public OnlinePlayers Online { get; }
    public RankingBoard Ranking { get; }
    public LobbyChat Chat { get; }

    /// <summary>Whom each account blocked, as lobby messages are handed out.</summary>
    public BlockLists Blocks { get; }

    /// <summary>The per-address limits, for the requests outside the accounts that guess at something (invitation codes).</summary>
    public AccountLimits Limits { get; }

    /// <summary>"ONLINE": who is signed in, free or in a game.</summary>
    public OnlineList OnlinePlayerList { get; }

    /// <summary>Records a finished game between two accounts (ratings, wins).</summary>
    public RatedGames RatedGames { get; }

    /// <summary>Where the games write their starts, moves and ends (the store, unless games are kept in memory only).</summary>
    public Game.IGameJournal GameJournal { get; }

    public RequestRouter Router { get; }

    /// <summary>Removes guests who never played, now and then.</summary>
    public UnplayedGuests Guests { get; }

    /// <summary>
    /// Whether this node should get new connections, and a line saying why; /healthz serves it.
    /// A node alone is healthy while it runs; a cluster node puts its membership here.
    /// </summary>
    public Func<(bool Healthy, string Status)> Health { get; set; } = () => (true, "serving");

    /// <summary>This node's figures, served at /metrics.</summary>
    public Metrics.ServerMetrics Metrics { get; }

    /// <summary>Google and Facebook sign-in checks.</summary>
    public SocialSignIn Social { get; }

    private static readonly HttpClient SocialHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Raised for every new connection, before its first event, so modules can watch it.</summary>
    public event Action<ClientSession>? SessionOpened;

    public ClientSession Open(IClientPeer peer)
    {
        var session = new ClientSession(peer, e => _log.LogError("Connection {Connection}: a request failed: {Error}", peer.Id, e.GetType().Name),
            budget: new RequestBudget(Settings.RequestsPerSecond, Time), time: Time);
        session.Closed += Router.Closed;
        Registry.Add(session);
        Chat.Watch(session);
        SessionOpened?.Invoke(session);
        return session;
    }

    /// <summary>One event from the client: "req" goes to the router, "beep" is answered "boop".</summary>
    public void Receive(ClientSession session, string eventName, JsonNode? argument)
    {
        if (!Router.Admit(session, eventName, argument))
            return;
        switch (eventName)
        {
            case "req":
                Router.Receive(session, argument);
                break;
            case "beep":
                session.SendEvent("boop", new JsonObject { ["t"] = Time.GetUtcNow().ToUnixTimeMilliseconds() });
                break;
            default:
                Router.Warn(session, RefusalTally.Kind.Malformed,
                    l => l.LogWarning("Connection {Connection}: ignored an event {Event}", session.ConnectionId, LogText.Code(eventName)));
                break;
        }
    }

    public void Closed(ClientSession session) => session.ConnectionClosed();

    public void Dispose()
    {
        Guests.Dispose();
        (GameJournal as IDisposable)?.Dispose();
        Store.Dispose();
    }
}
