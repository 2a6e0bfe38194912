using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Embedded;

/// <summary>
/// The reference game server run inside the client when no server is configured. Returns the
/// address it listens on, or null when it could not start (the client then keeps retrying).
/// </summary>
public interface IEmbeddedServer : IAsyncDisposable
{
    Task<Uri?> StartAsync(string dataFolder, CancellationToken cancel);
}

/// <summary>Stand-in while the embeddable server host is not wired in: says so and starts nothing.</summary>
public sealed class UnavailableEmbeddedServer : IEmbeddedServer
{
    private readonly IDiagnosticLog _log;

    public UnavailableEmbeddedServer(IDiagnosticLog log) => _log = log;

    public Task<Uri?> StartAsync(string dataFolder, CancellationToken cancel)
    {
        _log.Info("embedded server: not available in this build; pass --server URL to play against a running server");
        return Task.FromResult<Uri?>(null);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
