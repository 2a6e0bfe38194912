using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Embedded;

/// <summary>Picks the embedded server: the reference game server, run in this process.</summary>
public static class EmbeddedServers
{
    public static IEmbeddedServer Create(IDiagnosticLog log, bool standInSignIn = false) => new ReferenceEmbeddedServer(log, standInSignIn);
}
