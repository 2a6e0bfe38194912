namespace Quillbeam.Client.Platform;

/// <summary>
/// The one place that picks the embedded server. Until the server's embeddable host is wired in
/// here, the client starts without one and keeps retrying (the reconnect popup shows).
/// </summary>
public static class EmbeddedServers
{
    public static IEmbeddedServer Create(IDiagnosticLog log) => new UnavailableEmbeddedServer(log);
}
