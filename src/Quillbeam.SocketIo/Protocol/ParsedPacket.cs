namespace Quillbeam.SocketIo.Protocol;

/// <summary>
/// The header of one received frame. The payload is kept as an offset into the frame so
/// that parsing allocates nothing; only a non-default namespace becomes a string.
/// </summary>
public readonly record struct ParsedPacket(
    EnginePacketType Engine,
    SocketPacketType Socket,
    string? Namespace,
    long AckId,
    int PayloadStart,
    int PayloadLength)
{
    /// <summary>True for packets of the namespace "/" (written without a prefix on the wire).</summary>
    public bool IsDefaultNamespace => Namespace is null || Namespace == "/";

    public bool HasAckId => AckId >= 0;

    public ReadOnlySpan<byte> Payload(ReadOnlySpan<byte> frame) => frame.Slice(PayloadStart, PayloadLength);
}
