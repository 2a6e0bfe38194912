/*
 * Compares the exact text PacketWriter produces for events and handshake packets, and feeds one
 * written event back through PacketParser. A packet is written into a PooledBufferWriter through a
 * JSON writer created for that same buffer, and the two are passed together to each write call.
 * The Write helper sets up such a pair for a single packet; the last test keeps one pair for two
 * packets.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quillbeam.SocketIo.Protocol;

namespace Quillbeam.SocketIo.Tests.Protocol;

public class PacketWriterTests
{
    /// <summary>
    /// Nothing here flushes the JSON writer before the span is read, so a write method must leave
    /// its whole packet in the buffer when it returns. The text is copied out before the buffer is
    /// disposed.
    /// </summary>
    private static string Write(Action<PooledBufferWriter, System.Text.Json.Utf8JsonWriter> write)
    {
        using var buffer = new PooledBufferWriter(4);
        using var json = PacketWriter.CreateJsonWriter(buffer);
        write(buffer, json);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static TheoryData<string, string?, string> Events => new()
    {
        { "beep", null, "42[\"beep\"]" },
        { "req", "{\"en\":\"LG\",\"data\":{}}", "42[\"req\",{\"en\":\"LG\",\"data\":{}}]" },
        { "quote\"and\\slash", "1", "42[\"quote\\u0022and\\\\slash\",1]" },
        { "n", "[1,\"two\",null]", "42[\"n\",[1,\"two\",null]]" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Writes_events(string name, string? argumentJson, string expected)
    {
        var argument = argumentJson is null ? null : JsonNode.Parse(argumentJson);
        Assert.Equal(expected, Write((b, j) => PacketWriter.WriteEvent(b, j, name, argument)));
    }

    [Fact]
    public void Written_events_parse_back_to_the_same_event()
    {
        // Quotes and a closing bracket inside a string would expose a writer or parser that loses
        // track of where strings end.
        var argument = JsonNode.Parse("{\"en\":\"TC\",\"data\":{\"msg\":\"h\u00e9 \\\"you\\\" ]\",\"n\":[1.5,-2]}}");
        var frame = Encoding.UTF8.GetBytes(Write((b, j) => PacketWriter.WriteEvent(b, j, "res", argument)));

        Assert.True(PacketParser.TryParse(frame, out var packet, out _));
        Assert.Equal(SocketPacketType.Event, packet.Socket);
        Assert.True(PacketParser.TryReadEvent(packet.Payload(frame), out var name, out var back, out _));
        Assert.Equal("res", name);
        Assert.True(JsonNode.DeepEquals(argument, back));
    }

    /// <summary>
    /// The namespace is written with a trailing comma, as in 44/chat,{...}, and left out entirely
    /// when it is null.
    /// </summary>
    [Fact]
    public void Writes_the_handshake_packets()
    {
        Assert.Equal("0{\"sid\":\"s1\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":60000,\"maxPayload\":1000000}",
            Write((b, j) => PacketWriter.WriteOpen(b, j, new OpenPacket("s1", 25000, 60000, 1_000_000))));
        Assert.Equal("40{\"sid\":\"x\"}", Write((b, j) => PacketWriter.WriteConnectReply(b, j, "x")));
        Assert.Equal("44/chat,{\"message\":\"Invalid namespace\"}", Write((b, j) => PacketWriter.WriteConnectError(b, j, "/chat", "Invalid namespace")));
        Assert.Equal("44{\"message\":\"no\"}", Write((b, j) => PacketWriter.WriteConnectError(b, j, null, "no")));
    }

    [Fact]
    public void A_reused_buffer_grows_for_large_packets_and_keeps_them_whole()
    {
        using var buffer = new PooledBufferWriter(4);
        using var json = PacketWriter.CreateJsonWriter(buffer);
        var big = new string('x', 100_000);
        PacketWriter.WriteEvent(buffer, json, "big", JsonValue.Create(big));
        // Clearing the buffer must also leave the same JSON writer usable; leftovers of the first
        // packet would break the exact comparison below.
        buffer.Clear();
        PacketWriter.WriteEvent(buffer, json, "big", JsonValue.Create(big));
        Assert.Equal("42[\"big\",\"" + big + "\"]", Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
