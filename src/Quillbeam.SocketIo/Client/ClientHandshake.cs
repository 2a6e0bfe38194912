/*
 * Performs the client's side of the opening exchange on a WebSocket that is already connected.
 * ReadOpenAsync must run first and JoinAsync second, with the same socket and receiver, since each
 * takes the next frames in order. A refusal, an early end or a malformed packet becomes a
 * HandshakeException whose message is fit to be shown as the reason. Neither method has a time
 * limit of its own: the caller's token must supply it.
 */
using System.Net.WebSockets;
using Quillbeam.SocketIo.Protocol;
using Quillbeam.SocketIo.Transport;

namespace Quillbeam.SocketIo;

/// <summary>The client's opening steps: read the open packet, join "/", wait for the accept.</summary>
internal static class ClientHandshake
{
    private static readonly ReadOnlyMemory<byte> ConnectFrame = PacketWriter.Connect.ToArray();
    private static readonly ReadOnlyMemory<byte> PongFrame = PacketWriter.Pong.ToArray();

    public sealed class HandshakeException(string message) : Exception(message);

    public static async Task<OpenPacket> ReadOpenAsync(WebSocket socket, FrameReceiver receiver, CancellationToken cancellation)
    {
        var outcome = await receiver.ReceiveAsync(socket, cancellation).ConfigureAwait(false);
        if (outcome != ReceiveOutcome.Text) throw new HandshakeException("no open packet from the server (" + outcome + ")");
        var frame = receiver.Frame;
        if (frame.IsEmpty || frame[0] != (byte)EnginePacketType.Open) throw new HandshakeException("the first frame is not an open packet");
        // The first byte is the packet type, already checked above; the rest is the open packet's
        // content.
        if (!PacketParser.TryReadOpen(frame[1..], out var open, out var error)) throw new HandshakeException("bad open packet: " + error);
        return open!;
    }

    /// <summary>Sends the CONNECT of "/" and waits for its answer, answering pings meanwhile.</summary>
    public static async Task<string> JoinAsync(WebSocket socket, FrameReceiver receiver, CancellationToken cancellation)
    {
        // Sent straight on the socket: no send queue runs during the handshake, and these sends
        // are awaited one by one, so no two overlap.
        await socket.SendAsync(ConnectFrame, WebSocketMessageType.Text, true, cancellation).ConfigureAwait(false);
        while (true)
        {
            var outcome = await receiver.ReceiveAsync(socket, cancellation).ConfigureAwait(false);
            if (outcome != ReceiveOutcome.Text) throw new HandshakeException("the server ended the handshake (" + outcome + ")");
            var frame = receiver.Frame;
            if (!PacketParser.TryParse(frame, out var packet, out var error)) throw new HandshakeException("broken packet in the handshake: " + error);
            switch (packet.Engine)
            {
                case EnginePacketType.Ping:
                    await socket.SendAsync(PongFrame, WebSocketMessageType.Text, true, cancellation).ConfigureAwait(false);
                    continue;
                case EnginePacketType.Close:
                    throw new HandshakeException("the server closed during the handshake");
                // Packets of other namespaces miss this case and are skipped by the default one,
                // so they can neither complete nor fail the join.
                case EnginePacketType.Message when packet.IsDefaultNamespace:
                    // An accept without a readable sid still counts as joined and gives an empty
                    // string.
                    if (packet.Socket == SocketPacketType.Connect)
                        return PacketParser.TryReadConnectSid(packet.Payload(frame)) ?? "";
                    if (packet.Socket == SocketPacketType.ConnectError)
                        throw new HandshakeException("namespace refused: " + PacketParser.ReadConnectErrorMessage(packet.Payload(frame)));
                    // Other packets that arrive before the accept are dropped, not kept for later.
                    continue;
                default:
                    continue;
            }
        }
    }
}
