using System.Text.Json.Nodes;
using Quillbeam.SocketIo;

namespace Quillbeam.Server.Transport;

/// <summary>A Socket.IO connection seen as a peer of the request side.</summary>
internal sealed class SocketIoPeer(SocketIoConnection connection) : IClientPeer
{
    public string Id => connection.Id;

    public string RemoteAddress { get; } = RemoteAddresses.KeyOf(connection.RemoteAddress);

    // Emit queues the frame and returns false on a closed link: nothing to do then, the close is on its way.
    public void Send(string eventName, JsonNode? argument) => connection.Emit(eventName, argument);

    public void Close() => connection.Close();
}
