using System.Data.Common;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Quillbeam.Server.Hosting;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// Makes the server's host an Orleans silo as well: membership in the game's PostgreSQL (ADO.NET
/// clustering), this node's silo and gateway ports, and failure detection quick enough that a dead
/// node's games move within seconds (a node that misses three probes of <see cref="ServerSettings.ProbeTimeout"/>
/// and gets a second vote is declared dead; one that finds itself declared dead stops, as Orleans
/// requires, and comes back as a new member when it is started again).
/// </summary>
internal static class ClusterHosting
{
    public const string Invariant = "Npgsql";

    public static ClusterContext AddSilo(IHostApplicationBuilder builder, ServerSettings settings)
    {
        if (!DbProviderFactories.TryGetFactory(Invariant, out _))
            DbProviderFactories.RegisterFactory(Invariant, Npgsql.NpgsqlFactory.Instance);
        ClusterSchema.Apply(settings.Database);
        var claims = new StoredGameClaims(settings.Database);
        builder.Services.AddSingleton(claims); // disposed with the host
        var queue = new StoredQueue(settings.Database);
        builder.Services.AddSingleton(queue);
        var chat = new StoredChatBacklog(settings.Database);
        builder.Services.AddSingleton(chat);
        var context = new ClusterContext { Claims = claims, Queue = queue, Chat = chat };
        builder.Services.AddSingleton(context);
        var advertised = ListenPorts.AdvertisedAddress(settings);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "quillbeam";
            });
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = Invariant;
                o.ConnectionString = settings.Database;
            });
            silo.ConfigureEndpoints(advertised, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: settings.Address == "0.0.0.0");
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = settings.ProbeTimeout;
                o.NumMissedProbesLimit = 3;
                o.NumVotesForDeathDeclaration = 2;
                // Orleans otherwise stretches a busy prober's time-out up to four times: under load that
                // let a stalled node stand for half a minute, its games frozen with it. Indirect probes
                // (asking another node to probe first) are off: the other node's probe takes the same
                // time-out as the request for it, so against a stalled node every such round came
                // back undecided and only the stale heartbeat in the table ended it, after 27 s.
                o.ExtendProbeTimeoutDuringDegradation = false;
                o.EnableIndirectProbes = false;
                // A node that heard anything from a suspect within the probes' window does not vote;
                // the window follows the longest probe time-out, four times ours unless told.
                o.MaxProbeTimeout = settings.ProbeTimeout;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                o.DefunctSiloExpiration = TimeSpan.FromMinutes(10);
            });
        });
        return context;
    }

    /// <summary>What the server's services need of the silo.</summary>
    public static ServerServices.ClusterParts Parts(ClusterContext context, IServiceProvider services) =>
        new(context, services.GetRequiredService<Orleans.IGrainFactory>());

    /// <summary>Joins the cluster's lobby once the silo runs, with the membership to watch.</summary>
    public static void Start(ServerServices server, IServiceProvider services) =>
        server.StartCluster(services.GetRequiredService<IClusterMembershipService>());

    /// <summary>A rated result, from whichever node hosted the game: the ranking cache and both players' connections hear it.</summary>
    public static void TellRated(Orleans.IGrainFactory grains, Storage.RatedGameOutcome outcome)
    {
        _ = grains.GetGrain<IRankingGrain>(0).Invalidate();
        foreach (var account in new[] { outcome.A, outcome.B })
            _ = grains.GetGrain<IPlayerGrain>(account.Key.ToString(System.Globalization.CultureInfo.InvariantCulture)).AccountChanged();
    }

    /// <summary>A new password, set on this node: the account's connections on every node hear it from its grain.</summary>
    public static void TellPasswordChanged(Orleans.IGrainFactory grains, long accountKey) =>
        _ = grains.GetGrain<IPlayerGrain>(accountKey.ToString(System.Globalization.CultureInfo.InvariantCulture)).PasswordChanged();

    /// <summary>Whether this node is an active member, as /healthz reports it to the load balancer.</summary>
    public static (bool Healthy, string Status) Health(IServiceProvider services, string clusterId)
    {
        var membership = services.GetRequiredService<IClusterMembershipService>();
        var self = services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var snapshot = membership.CurrentSnapshot;
        var status = snapshot.GetSiloStatus(self);
        var active = snapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);
        return status == SiloStatus.Active
            ? (true, $"active member of cluster {clusterId} ({active} active)")
            : (false, $"not an active member of cluster {clusterId} ({status})");
    }
}
