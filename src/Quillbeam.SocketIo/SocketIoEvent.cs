using System.Text.Json.Nodes;

namespace Quillbeam.SocketIo;

/// <summary>
/// One received event; <see cref="Argument"/> is null when the event carried none, and also when its
/// argument held text that cannot be decoded (<see cref="Undecodable"/>): such text never reaches a handler.
/// </summary>
public sealed record SocketIoEvent(string Name, JsonNode? Argument)
{
    public bool Undecodable { get; init; }

    /// <summary>When <see cref="Undecodable"/>: the argument's JSON as it came, to be read with care (see <see cref="Protocol.PacketParser.TextOf"/>).</summary>
    public ReadOnlyMemory<byte> UndecodableJson { get; init; }
}
