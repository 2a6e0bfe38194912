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
    private ServerHost? _host;

    public ReferenceEmbeddedServer(IDiagnosticLog log, bool standInSignIn = false)
    {
        _log = log;
        _standInSignIn = standInSignIn;
    }

    public async Task<Uri?> StartAsync(string dataFolder, CancellationToken cancel)
    {
        var host = new ServerHost();
        try
        {
            var address = await host.StartAsync(new ServerSettings
            {
                Address = "127.0.0.1",
                Port = 0,
                DataDir = Path.Combine(dataFolder, "server"),
                StandInProvider = _standInSignIn,
                LoggerFactory = LoggerFactory.Create(b => b.AddProvider(new DiagnosticLogProvider(_log)).SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning)),
            }, cancel);
            _host = host;
            _log.Info($"embedded server listening on {address}; its data is in {host.DatabasePath}" +
                (host.UsesDevMailbox ? $"; mails go to {host.MailboxPath}" : ""));
            return address;
        }
        catch (Exception e)
        {
            _log.Error("embedded server could not start; pass --server URL to play against a running server", e);
            await host.DisposeAsync();
            return null;
        }
    }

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
