using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.SocketIo.Protocol;

/// <summary>
/// Reads Engine.IO 4 frames and the Socket.IO 5 packets inside them. Every method
/// reports a broken packet through its return value and a short reason; none throws on
/// peer input, so a bad frame can only ever cost its own connection.
/// </summary>
public static class PacketParser
{
    private const int MaxNamespaceBytes = 256;
    private const int MaxAckIdDigits = 15;
    private const int MaxJsonDepth = 64;

    private static readonly JsonDocumentOptions ArgumentOptions = new() { MaxDepth = MaxJsonDepth, AllowDuplicateProperties = false };

    public static bool TryParse(ReadOnlySpan<byte> frame, out ParsedPacket packet, out string? error)
    {
        packet = default;
        error = null;
        if (frame.IsEmpty) { error = "empty frame"; return false; }

        var engine = (EnginePacketType)frame[0];
        switch (engine)
        {
            case EnginePacketType.Open:
            case EnginePacketType.Close:
            case EnginePacketType.Ping:
            case EnginePacketType.Pong:
            case EnginePacketType.Upgrade:
            case EnginePacketType.Noop:
                packet = new ParsedPacket(engine, default, null, -1, 1, frame.Length - 1);
                return true;
            case EnginePacketType.Message:
                return TryParseSocketPacket(frame, out packet, out error);
            default:
                error = "unknown engine.io packet type";
                return false;
        }
    }

    private static bool TryParseSocketPacket(ReadOnlySpan<byte> frame, out ParsedPacket packet, out string? error)
    {
        packet = default;
        error = null;
        if (frame.Length < 2) { error = "message without a socket.io packet"; return false; }

        var type = (SocketPacketType)frame[1];
        if (type < SocketPacketType.Connect || type > SocketPacketType.BinaryAck)
        {
            error = "unknown socket.io packet type";
            return false;
        }

        int i = 2;
        if (type is SocketPacketType.BinaryEvent or SocketPacketType.BinaryAck)
        {
            // The attachment count ("1-"): skipped here, binary packets are refused by the caller.
            int dash = frame[i..].IndexOf((byte)'-');
            if (dash <= 0) { error = "binary packet without attachment count"; return false; }
            i += dash + 1;
        }

        string? nsp = null;
        if (i < frame.Length && frame[i] == (byte)'/')
        {
            int comma = frame[i..].IndexOf((byte)',');
            int end = comma < 0 ? frame.Length : i + comma;
            if (end - i > MaxNamespaceBytes) { error = "namespace too long"; return false; }
            nsp = Encoding.UTF8.GetString(frame[i..end]);
            i = comma < 0 ? end : end + 1;
        }

        long ackId = -1;
        int digitsStart = i;
        while (i < frame.Length && frame[i] >= (byte)'0' && frame[i] <= (byte)'9')
        {
            if (i - digitsStart >= MaxAckIdDigits) { error = "ack id too long"; return false; }
            ackId = (ackId < 0 ? 0 : ackId * 10) + (frame[i] - (byte)'0');
            i++;
        }

        packet = new ParsedPacket(EnginePacketType.Message, type, nsp, ackId, i, frame.Length - i);
        return ValidatePayloadShape(type, frame[i..], out error);
    }

    // The shapes the reference parser accepts; the payload itself is parsed later, by whoever needs it.
    private static bool ValidatePayloadShape(SocketPacketType type, ReadOnlySpan<byte> payload, out string? error)
    {
        error = null;
        byte first = FirstNonSpace(payload);
        switch (type)
        {
            case SocketPacketType.Connect:
                if (payload.IsEmpty || first == (byte)'{') return true;
                error = "connect payload must be an object";
                return false;
            case SocketPacketType.Disconnect:
                if (payload.IsEmpty) return true;
                error = "disconnect carries no payload";
                return false;
            case SocketPacketType.Event:
            case SocketPacketType.BinaryEvent:
            case SocketPacketType.Ack:
            case SocketPacketType.BinaryAck:
                if (first == (byte)'[') return true;
                error = "event payload must be an array";
                return false;
            case SocketPacketType.ConnectError:
                if (first is (byte)'{' or (byte)'"') return true;
                error = "connect error payload must be an object or a string";
                return false;
            default:
                error = "unknown socket.io packet type";
                return false;
        }
    }

    private static byte FirstNonSpace(ReadOnlySpan<byte> payload)
    {
        foreach (var b in payload)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return b;
        return 0;
    }

    /// <summary>
    /// Reads an EVENT payload: a JSON array whose first element is the event name. The
    /// argument is the second element (null when absent); further elements are ignored,
    /// because this layer carries one argument per event.
    /// </summary>
    public static bool TryReadEvent(ReadOnlySpan<byte> payload, out string name, out JsonNode? argument, out string? error) =>
        TryReadEvent(payload, out name, out argument, out _, out error);

    /// <summary>As below, without where the undecodable argument lies.</summary>
    public static bool TryReadEvent(ReadOnlySpan<byte> payload, out string name, out JsonNode? argument, out bool undecodable, out string? error) =>
        TryReadEvent(payload, out name, out argument, out undecodable, out _, out error);

    /// <summary>
    /// As above; <paramref name="undecodable"/> is set, and the argument left out, when a string in it
    /// cannot be decoded (a lone UTF-16 surrogate such as "\ud800" is valid JSON but no text). The event
    /// itself is well formed, so it still arrives: its receiver refuses it without ever touching the text.
    /// <paramref name="raw"/> is then where the argument's JSON lies in the payload, for a receiver that
    /// wants to read what can be read of it (the code of a request, to refuse it under its own name).
    /// </summary>
    public static bool TryReadEvent(ReadOnlySpan<byte> payload, out string name, out JsonNode? argument, out bool undecodable, out Range raw, out string? error)
    {
        name = "";
        argument = null;
        undecodable = false;
        raw = default;
        error = null;
        try
        {
            var reader = new Utf8JsonReader(payload, new JsonReaderOptions { MaxDepth = MaxJsonDepth });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) { error = "event payload must be an array"; return false; }
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) { error = "event name must be a string"; return false; }
            name = reader.GetString()!;
            if (!reader.Read()) { error = "unterminated event array"; return false; }
            if (reader.TokenType != JsonTokenType.EndArray)
            {
                // Parsed from its own slice so that duplicate keys are refused here, in the codec,
                // and not later, when a handler first touches the object.
                int start = (int)reader.TokenStartIndex;
                undecodable = !SkipCheckingText(ref reader);
                if (undecodable)
                    raw = start..(int)reader.BytesConsumed;
                else
                    argument = JsonNode.Parse(payload[start..(int)reader.BytesConsumed], null, ArgumentOptions);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    reader.Skip();
                if (reader.TokenType != JsonTokenType.EndArray) { error = "unterminated event array"; return false; }
            }
            if (reader.Read()) { error = "data after the event array"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            name = "";
            argument = null;
            undecodable = false;
            raw = default;
            error = "event payload is not valid JSON";
            return false;
        }
    }

    /// <summary>Moves past the current value; false when one of its strings or member names is not text.</summary>
    private static bool SkipCheckingText(ref Utf8JsonReader reader)
    {
        if (reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
            return reader.TokenType != JsonTokenType.String || IsText(ref reader);
        var depth = reader.CurrentDepth;
        var text = true;
        while (reader.Read())
        {
            if (reader.CurrentDepth == depth && reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                break;
            if (text && reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                text = IsText(ref reader);
        }
        return text;
    }

    /// <summary>The current string token as text, or null when it is none (a lone surrogate, broken UTF-8).</summary>
    public static string? TextOf(ref Utf8JsonReader reader) =>
        reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && IsText(ref reader) ? reader.GetString() : null;

    // Plain UTF-8 needs no decoding to be known good; an escape may hide a lone surrogate, which only
    // decoding finds (and which would otherwise throw later, wherever a handler first reads the string).
    private static bool IsText(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && System.Text.Unicode.Utf8.IsValid(reader.ValueSpan))
            return true;
        try
        {
            reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Reads the JSON of an Engine.IO open packet (the frame after its leading '0').</summary>
    public static bool TryReadOpen(ReadOnlySpan<byte> payload, out OpenPacket? open, out string? error)
    {
        open = null;
        error = null;
        try
        {
            var node = JsonNode.Parse(payload) as JsonObject;
            if (node is null) { error = "open packet must be an object"; return false; }
            var sid = node["sid"]?.GetValue<string>();
            if (string.IsNullOrEmpty(sid)) { error = "open packet without sid"; return false; }
            int interval = ReadInt(node, "pingInterval", 25000);
            int timeout = ReadInt(node, "pingTimeout", 20000);
            int maxPayload = ReadInt(node, "maxPayload", 1_000_000);
            if (interval <= 0 || timeout <= 0) { error = "open packet with a non-positive ping setting"; return false; }
            open = new OpenPacket(sid, interval, timeout, maxPayload);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = "open packet is not valid JSON";
            return false;
        }
    }

    /// <summary>Reads the "sid" of a CONNECT reply (<c>{"sid":"..."}</c>); null when missing.</summary>
    public static string? TryReadConnectSid(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty) return null;
        try
        {
            return (JsonNode.Parse(payload) as JsonObject)?["sid"]?.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The "message" of a CONNECT_ERROR payload, or the payload's text.</summary>
    public static string ReadConnectErrorMessage(ReadOnlySpan<byte> payload)
    {
        try
        {
            var node = JsonNode.Parse(payload);
            if (node is JsonObject obj && obj["message"] is JsonValue message && message.TryGetValue<string>(out var text)) return text;
            if (node is JsonValue value && value.TryGetValue<string>(out var plain)) return plain;
        }
        catch (JsonException)
        {
        }
        return Encoding.UTF8.GetString(payload);
    }

    private static int ReadInt(JsonObject node, string key, int fallback)
    {
        var value = node[key];
        if (value is null) return fallback;
        var number = value.GetValue<double>();
        return number > int.MaxValue ? int.MaxValue : (int)number;
    }
}
