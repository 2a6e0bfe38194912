using Microsoft.Extensions.Logging;
using Quillbeam.Client.Platform;
using Quillbeam.Server.Hosting;

namespace Quillbeam.Desktop.Embedded;

/// <summary>
/// The reference game server inside the client, on a free loopback port, with its data (accounts,
/// dev mailbox) under the client's data folder, so that one command plays a game with nothing else installed.
/// </summary>
public sealed class ReferenceEmbeddedServer : IEmbeddedServer
{
    private readonly IDiagnosticLog _log;
    private readonly bool _standInSignIn;
    private readonly int _port = FreeLoopbackPort();
    private ServerHost? _host;

    public ReferenceEmbeddedServer(IDiagnosticLog log, bool standInSignIn = false)
    {
        _log = log;
        _standInSignIn = standInSignIn;
        Address = new Uri($"http://127.0.0.1:{_port}/");
    }

    public Uri? Address { get; }

    // The port is taken now and given back at once, so the address is known before the server
    // listens; another program taking it in between is possible but rare, and then shows as a
    // server that could not start.
    private static int FreeLoopbackPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task<bool> StartAsync(string dataFolder, CancellationToken cancel)
    {
        var host = new ServerHost();
        try
        {
            var address = await host.StartAsync(new ServerSettings
            {
                Address = "127.0.0.1",
                Port = _port,
                DataDir = Path.Combine(dataFolder, "server"),
                StandInProvider = _standInSignIn,
                LoggerFactory = LoggerFactory.Create(b => b.AddProvider(new DiagnosticLogProvider(_log)).SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning)),
            }.WithoutAddressLimits(), cancel); // one player on loopback: a new guest after each sign-out must never meet a limit
            _host = host;
            _log.Info($"embedded server listening on {address}; its data is in {host.DatabasePath}" +
                (host.UsesDevMailbox ? $"; mails go to {host.MailboxPath}" : ""));
            return true;
        }
        catch (Exception e)
        {
            _log.Error("embedded server could not start; pass --server URL to play against a running server", e);
            await host.DisposeAsync();
            return false;
        }
    }

    // No mail server is configured for the embedded server: its mails always go to the dev mailbox,
    // whose place is known before it starts (the login screen may name it from the first frame).
    public string? DevMailboxIn(string dataFolder) => Path.Combine(dataFolder, "server", "mailbox");

    /// <summary>The build settings that send Google and Facebook sign-in to the stand-in provider of a server at <paramref name="server"/>.</summary>
    public static BuildSettings WithStandInSignIn(BuildSettings build, Uri server)
    {
        var root = server.GetLeftPart(UriPartial.Authority);
        var id = Quillbeam.Server.StandIn.StandInProvider.ClientId;
        return build with
        {
            FacebookAppId = id,
            FacebookAuthUrl = root + "/standin/facebook/dialog/oauth",
            FacebookTokenUrl = root + "/standin/facebook/oauth/access_token",
            GraphApiBaseUrl = root + "/standin/facebook/graph/",
            GoogleClientId = id,
            GoogleAuthUrl = root + "/standin/google/auth",
            GoogleTokenUrl = root + "/standin/google/token",
        };
    }

    public async ValueTask DisposeAsync()
    {
        if (_host != null) await _host.DisposeAsync();
    }

    /// <summary>The server's log lines go into the client's diagnostic log; the framework's own only from warnings up.</summary>
    private sealed class DiagnosticLogProvider : ILoggerProvider
    {
        private readonly IDiagnosticLog _log;
        public DiagnosticLogProvider(IDiagnosticLog log) => _log = log;
        public ILogger CreateLogger(string categoryName) => new DiagnosticLogger(_log, "server");
        public void Dispose() { }
    }
}
