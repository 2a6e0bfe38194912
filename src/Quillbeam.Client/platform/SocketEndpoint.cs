namespace Quillbeam.Client.Platform;

/// <summary>The Socket.IO endpoint of a game server: its scheme and host, with the fixed path and query.</summary>
public static class SocketEndpoint
{
    public const string PathAndQuery = "/socket.io/?EIO=4&transport=websocket";

    /// <summary>ws(s)://host:port/socket.io/?EIO=4&amp;transport=websocket for an http(s) or ws(s) server address.</summary>
    public static Uri For(Uri server)
    {
        var scheme = server.Scheme switch
        {
            "https" or "wss" => "wss",
            "http" or "ws" => "ws",
            _ => throw new ArgumentException($"a game server address must be http, https, ws or wss, not {server.Scheme}"),
        };
        return new Uri($"{scheme}://{server.Authority}{PathAndQuery}");
    }
}
