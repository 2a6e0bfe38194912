using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Platform;

/// <summary>Chooses the link to the game server: the Socket.IO link, or the offline one when there is no address.</summary>
public static class ServerLinks
{
    public static ISocketLink Create(Uri? server, MainThreadQueue queue, IDiagnosticLog log)
    {
        if (server == null)
        {
            log.Info("server link: no server address; showing the reconnect popup until one is configured");
            return new OfflineSocketLink(queue, TimeSpan.FromSeconds(3));
        }
        var link = new SocketLink(server, queue, log);
        log.Info($"server link: {link.Endpoint}");
        return link;
    }
}
