using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Embedded;

/// <summary>
/// The reference game server run inside the client when no server is configured. Its address is
/// known before it starts (<see cref="Address"/>, null when there is none), so the window can open
/// and the link be made while it comes up; <see cref="StartAsync"/> ends true once it listens there.
/// </summary>
public interface IEmbeddedServer : IAsyncDisposable
{
    Uri? Address { get; }

    Task<bool> StartAsync(string dataFolder, CancellationToken cancel);
}

/// <summary>Stand-in while the embeddable server host is not wired in: says so and starts nothing.</summary>
public sealed class UnavailableEmbeddedServer : IEmbeddedServer
{
    private readonly IDiagnosticLog _log;

    public UnavailableEmbeddedServer(IDiagnosticLog log) => _log = log;

    public Uri? Address => null;

    public Task<bool> StartAsync(string dataFolder, CancellationToken cancel)
    {
        _log.Info("embedded server: not available in this build; pass --server URL to play against a running server");
        return Task.FromResult(false);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
