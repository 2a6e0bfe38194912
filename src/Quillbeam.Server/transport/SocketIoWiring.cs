using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Hosting;
using Quillbeam.SocketIo;

namespace Quillbeam.Server.Transport;

/// <summary>Puts the Socket.IO endpoint on the host and hands its connections and events to the services.</summary>
internal static class SocketIoWiring
{
    public static void Map(WebApplication app, ServerServices services)
    {
        var settings = services.Settings;
        var options = new SocketIoServerOptions
        {
            PingInterval = settings.PingInterval,
            PingTimeout = settings.PingTimeout,
            MaxPayload = settings.MaxPayload,
            Logger = services.Loggers.CreateLogger("Quillbeam.SocketIo"),
            Time = settings.Time,
        };
        app.MapSocketIo(options, connection =>
        {
            var session = services.Open(new SocketIoPeer(connection));
            connection.State = session;
            connection.On("req", e =>
            {
                if (e.Undecodable)
                    services.Router.ReceiveUndecodable(session, e.UndecodableJson.Span);
                else
                    services.Receive(session, "req", e.Argument);
            });
            connection.On("beep", e => services.Receive(session, "beep", e.Argument));
            // The end of a connection may end its game, which is written to the database: not on a socket thread.
            connection.Disconnected += (_, _) => ThreadPool.QueueUserWorkItem(static s => s.services.Closed(s.session), (services, session), preferLocal: false);
        });
    }
}
