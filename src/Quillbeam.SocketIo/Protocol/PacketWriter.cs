using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.SocketIo.Protocol;

/// <summary>
/// Writes Engine.IO 4 / Socket.IO 5 frames into a reusable buffer. JSON always goes
/// through the JSON writer (event names included) so that no peer text is pasted raw.
/// </summary>
public static class PacketWriter
{
    public static ReadOnlySpan<byte> Ping => "2"u8;
    public static ReadOnlySpan<byte> Pong => "3"u8;
    public static ReadOnlySpan<byte> EngineClose => "1"u8;
    public static ReadOnlySpan<byte> Connect => "40"u8;
    public static ReadOnlySpan<byte> Disconnect => "41"u8;

    private static readonly JsonWriterOptions Options = new() { SkipValidation = false };

    /// <summary>A JSON writer for the Write* methods; reuse one per connection (it is reset on every use).</summary>
    public static Utf8JsonWriter CreateJsonWriter(PooledBufferWriter buffer) => new(buffer, Options);

    /// <summary><c>42["name"]</c> or <c>42["name",argument]</c>.</summary>
    public static void WriteEvent(PooledBufferWriter buffer, Utf8JsonWriter json, string name, JsonNode? argument)
    {
        buffer.Write("42"u8);
        json.Reset(buffer);
        json.WriteStartArray();
        json.WriteStringValue(name);
        if (argument is not null) argument.WriteTo(json);
        json.WriteEndArray();
        json.Flush();
    }

    /// <summary>The server's accept of a namespace join: <c>40{"sid":"..."}</c>.</summary>
    public static void WriteConnectReply(PooledBufferWriter buffer, Utf8JsonWriter json, string sid)
    {
        buffer.Write("40"u8);
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("sid", sid);
        json.WriteEndObject();
        json.Flush();
    }

    /// <summary>The server's refusal of a namespace join: <c>44/nsp,{"message":"..."}</c>.</summary>
    public static void WriteConnectError(PooledBufferWriter buffer, Utf8JsonWriter json, string? nsp, string message)
    {
        buffer.Write("44"u8);
        if (nsp is not null && nsp != "/")
        {
            System.Text.EncodingExtensions.GetBytes(System.Text.Encoding.UTF8, nsp.AsSpan(), buffer);
            buffer.Write((byte)',');
        }
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("message", message);
        json.WriteEndObject();
        json.Flush();
    }

    public static void WriteOpen(PooledBufferWriter buffer, Utf8JsonWriter json, OpenPacket open)
    {
        buffer.Write("0"u8);
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("sid", open.Sid);
        json.WriteStartArray("upgrades");
        json.WriteEndArray();
        json.WriteNumber("pingInterval", open.PingIntervalMs);
        json.WriteNumber("pingTimeout", open.PingTimeoutMs);
        json.WriteNumber("maxPayload", open.MaxPayload);
        json.WriteEndObject();
        json.Flush();
    }
}
