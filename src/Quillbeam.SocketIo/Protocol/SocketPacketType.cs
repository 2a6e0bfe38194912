namespace Quillbeam.SocketIo.Protocol;

/// <summary>Socket.IO 5 packet types: the first character after an Engine.IO message ('4').</summary>
public enum SocketPacketType : byte
{
    Connect = (byte)'0',
    Disconnect = (byte)'1',
    Event = (byte)'2',
    Ack = (byte)'3',
    ConnectError = (byte)'4',
    BinaryEvent = (byte)'5',
    BinaryAck = (byte)'6',
}
