using Microsoft.AspNetCore.Builder;
using Quillbeam.Server.Hosting;

namespace Quillbeam.Server.Transport;

/// <summary>Puts the Socket.IO endpoint on the host and hands its connections and events to the services.</summary>
internal static class SocketIoEndpoint
{
    public static void Map(WebApplication app, ServerServices services)
    {
        // Wired to the Socket.IO layer once it is available.
    }
}
