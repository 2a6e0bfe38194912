using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Quillbeam.SocketIo.Transport;

namespace Quillbeam.SocketIo;

/// <summary>The sending half of one open connection of the client.</summary>
internal sealed class ClientLink(SendQueue queue, FrameEncoder encoder)
{
    private volatile bool _open = true;

    public bool IsOpen => _open;

    public EnqueueResult Emit(string name, JsonNode? argument) => _open ? encoder.EnqueueEvent(name, argument) : EnqueueResult.Closed;

    public bool Send(ReadOnlySpan<byte> frame) => _open && encoder.Enqueue(frame);

    public void MarkClosed() => _open = false;

    /// <summary>Ends the link politely: queued frames, then "41", then the WebSocket close.</summary>
    public void Leave()
    {
        if (!_open) return;
        encoder.Enqueue(Protocol.PacketWriter.Disconnect);
        _open = false;
        queue.Complete(WebSocketCloseStatus.NormalClosure);
    }
}
