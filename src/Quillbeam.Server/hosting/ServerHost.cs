using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Transport;
using Quillbeam.Server.Web;
using Quillbeam.Server.Cluster;

namespace Quillbeam.Server.Hosting;

/// <summary>
/// The whole server on Kestrel: the Socket.IO endpoint and the web site on one port. Used by the
/// command line, by the client (an embedded server when none is configured) and by tests.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string SocketIoPath = Quillbeam.SocketIo.SocketIoEndpoint.Path;

    private WebApplication? _app;
    private ServerServices? _services;
    private ILoggerFactory? _ownLoggers;

    /// <summary>The site's base address, e.g. http://127.0.0.1:5180/, once started.</summary>
    public Uri? Address { get; private set; }

    public string DatabasePath => Services.DatabasePath;

    /// <summary>The dev mailbox folder (mail goes there when no SMTP server is configured).</summary>
    public string MailboxPath => Services.MailboxPath;

    public bool UsesDevMailbox => !Services.Settings.Smtp.IsConfigured;

    internal ServerServices Services => _services ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>Starts listening and returns the bound address (with the real port when 0 was asked for).</summary>
    public async Task<Uri> StartAsync(ServerSettings settings, CancellationToken cancel = default)
    {
        if (_app is not null)
            throw new InvalidOperationException("The server is already started.");
        ListenPorts.EnsureFree(settings);
        // The loggers exist before the host, so that a server alone builds its own services (the
        // database opened and its schema made, the code key read or made) on the pool while the host
        // is built: the two take about as long, and the first answer waits for both.
        var ownLoggers = settings.LoggerFactory is null ? ConsoleLoggers.Create(settings.LogLevel) : null;
        var loggers = settings.LoggerFactory ?? ownLoggers!;
        var standalone = !settings.Cluster ? Task.Run(() => new ServerServices(settings, loggers)) : null;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(loggers);
        // The transport's reads and writes continue on the thread that completed them instead of a
        // hop through the thread pool per step: with the requests answered inline (SerialWork) a
        // request is then read, answered and written on one thread. Handlers that wait for
        // storage still await it, so no socket thread is held by them.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            void Configure(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen)
            {
                if (settings.TrustedProxies.Count > 0)
                    listen.Use(next => connection => ProxyProtocol.ReadAsync(connection, () => next(connection), settings.TrustedProxies));
            }
            if (settings.Address == "localhost")
                kestrel.ListenLocalhost(settings.Port, Configure);
            else if (IPAddress.TryParse(settings.Address, out var ip))
                kestrel.Listen(ip, settings.Port, Configure);
            else
                throw new ArgumentException($"Not an address to listen on: {settings.Address}");
        });

        WebApplication? app = null;
        ServerServices services;
        Cluster.ClusterContext? cluster;
        try
        {
            if (settings.Cluster && !ClusterProgram.IsBuiltIn)
                throw new InvalidOperationException("This build of the server has no cluster support: start the cluster program instead.");
            cluster = settings.Cluster && ClusterProgram.IsBuiltIn ? Cluster.ClusterHosting.AddSilo(builder, settings) : null;
            app = builder.Build();
            if (settings.TrustedProxies.Count > 0)
                app.UseForwardedHeaders(ForwardedFrom(settings.TrustedProxies));
            // Orleans is named only inside the cluster's own calls, so a server alone (the client's
            // embedded one) never loads its assemblies.
            services = standalone is not null ? await standalone : new ServerServices(settings, loggers, Cluster.ClusterHosting.Parts(cluster!, app.Services));
            if (cluster is not null)
                services.Health = () => Cluster.ClusterHosting.Health(app.Services, settings.ClusterId);
        }
        catch
        {
            if (standalone is not null)
                await DisposeWhenMadeAsync(standalone);
            if (app is not null)
                await app.DisposeAsync();
            ownLoggers?.Dispose();
            throw;
        }
        try
        {
            SocketIoWiring.Map(app, services);
            if (settings.StandInProvider)
                new StandIn.StandInProvider(settings.Time).Map(app);
            app.MapOperations(services);
            app.MapSite(new SiteFiles());
            await app.StartAsync(cancel);
            if (cluster is not null) Cluster.ClusterHosting.Start(services, app.Services);
        }
        catch
        {
            services.Dispose();
            await app.DisposeAsync();
            ownLoggers?.Dispose();
            throw;
        }
        _app = app;
        _ownLoggers = ownLoggers;
        _services = services;
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        foreach (var line in ListenPorts.InOutgoingRange(settings))
            services.Loggers.CreateLogger("Quillbeam.Server").LogWarning("{Port}", line);
        if (settings.StandInProvider)
        {
            services.Social.UseStandIn(Address);
            services.Loggers.CreateLogger("Quillbeam.Server").LogWarning(
                "The stand-in identity provider is on: Google and Facebook sign-ins are checked against {Address}standin, not the real providers", Address);
        }
        return Address;
    }

    // Only the named balancers may say who the client is, and only their own entry (the last) counts:
    // whatever the client wrote further left is its own claim. Loopback is not trusted by default here.
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<IPAddress> trusted)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in trusted)
        {
            options.KnownProxies.Add(proxy);
            options.KnownProxies.Add(proxy.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? proxy.MapToIPv6() : proxy);
        }
        return options;
    }

    /// <summary>The Socket.IO address a client connects to.</summary>
    public Uri SocketIoAddress => new UriBuilder(Address ?? throw new InvalidOperationException("The server has not started."))
    {
        Scheme = "ws",
        Path = SocketIoPath,
        Query = "EIO=4&transport=websocket",
    }.Uri;

    public async Task StopAsync()
    {
        var app = _app;
        _app = null;
        if (app is null)
            return;
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (_services is not null)
                await _services.StopClusterAsync();
            await app.StopAsync(grace.Token);
        }
        finally
        {
            await app.DisposeAsync();
            _services?.Dispose();
            _ownLoggers?.Dispose();
        }
    }

    // A start that failed after its services were made (or while they were being made) lets them go.
    private static async Task DisposeWhenMadeAsync(Task<ServerServices> making)
    {
        try
        {
            (await making).Dispose();
        }
        catch (Exception)
        {
            // the failure that counts is the one being thrown
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
