using System.Text.Json.Nodes;
using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Embedded;

/// <summary>
/// The link to the embedded server while that server is still coming up: everything passes through,
/// but connecting waits until the server listens (or has failed to start, when the link then shows
/// its usual failed attempts), so the first attempt does not fail only because it came too early.
/// </summary>
public sealed class LinkAfterServerStart : ISocketLink, IDisposable
{
    private readonly ISocketLink _inner;
    private readonly Task _started;

    public LinkAfterServerStart(ISocketLink inner, Task started)
    {
        _inner = inner;
        _started = started;
    }

    public void On(string eventName, Action<SocketEvent> handler) => _inner.On(eventName, handler);

    public void Off(string eventName) => _inner.Off(eventName);

    public bool HasHandler(string eventName) => _inner.HasHandler(eventName);

    public void Emit(string eventName, JsonNode? argument = null) => _inner.Emit(eventName, argument);

    public void Connect()
    {
        if (_started.IsCompleted) _inner.Connect();
        else _started.ContinueWith(_ => _inner.Connect(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void Dispose() => (_inner as IDisposable)?.Dispose();
}
