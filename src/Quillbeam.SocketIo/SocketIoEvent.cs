using System.Text.Json.Nodes;

namespace Quillbeam.SocketIo;

/// <summary>One received event; <see cref="Argument"/> is null when the event carried none.</summary>
public sealed record SocketIoEvent(string Name, JsonNode? Argument);
