/*
 * Pins down how PacketParser turns UTF-8 bytes into packets. TryParse splits a frame into engine
 * type, socket type, namespace, ack id and payload; TryReadEvent, TryReadOpen and
 * ReadConnectErrorMessage then interpret a payload. The Try methods report bad input through a
 * false result instead of an exception. Event text that is valid JSON but cannot be decoded has
 * its own outcome, separate from a malformed event.
 */
using System.Text;
using Quillbeam.SocketIo.Protocol;

namespace Quillbeam.SocketIo.Tests.Protocol;

public class PacketParserTests
{
    /// <summary>
    /// The digits are read from the left: in 4217["x",1] the 4 is Message, the 2 is Event and 17 is
    /// the ack id. A missing ack id is -1 and a missing namespace is null. A namespace ends at its
    /// comma, or at the end of the frame as in 40/chat. In 451-[...] the 1 before the dash is the
    /// attachment count and is not taken for an ack id.
    /// </summary>
    [Theory]
    [InlineData("2", EnginePacketType.Ping, null, null, -1L, "")]
    [InlineData("3", EnginePacketType.Pong, null, null, -1L, "")]
    [InlineData("1", EnginePacketType.Close, null, null, -1L, "")]
    [InlineData("6", EnginePacketType.Noop, null, null, -1L, "")]
    [InlineData("0{\"sid\":\"a\"}", EnginePacketType.Open, null, null, -1L, "{\"sid\":\"a\"}")]
    [InlineData("40", EnginePacketType.Message, SocketPacketType.Connect, null, -1L, "")]
    [InlineData("40{\"token\":\"x\"}", EnginePacketType.Message, SocketPacketType.Connect, null, -1L, "{\"token\":\"x\"}")]
    [InlineData("40/chat,", EnginePacketType.Message, SocketPacketType.Connect, "/chat", -1L, "")]
    [InlineData("40/chat", EnginePacketType.Message, SocketPacketType.Connect, "/chat", -1L, "")]
    [InlineData("41", EnginePacketType.Message, SocketPacketType.Disconnect, null, -1L, "")]
    [InlineData("42[\"beep\"]", EnginePacketType.Message, SocketPacketType.Event, null, -1L, "[\"beep\"]")]
    [InlineData("42/chat,[\"x\"]", EnginePacketType.Message, SocketPacketType.Event, "/chat", -1L, "[\"x\"]")]
    [InlineData("4217[\"x\",1]", EnginePacketType.Message, SocketPacketType.Event, null, 17L, "[\"x\",1]")]
    [InlineData("42/chat,3[\"x\"]", EnginePacketType.Message, SocketPacketType.Event, "/chat", 3L, "[\"x\"]")]
    [InlineData("435[]", EnginePacketType.Message, SocketPacketType.Ack, null, 5L, "[]")]
    [InlineData("44{\"message\":\"no\"}", EnginePacketType.Message, SocketPacketType.ConnectError, null, -1L, "{\"message\":\"no\"}")]
    [InlineData("451-[\"x\",{\"_placeholder\":true,\"num\":0}]", EnginePacketType.Message, SocketPacketType.BinaryEvent, null, -1L, "[\"x\",{\"_placeholder\":true,\"num\":0}]")]
    public void Parses_well_formed_frames(string text, EnginePacketType engine, SocketPacketType? socket, string? nsp, long ackId, string payload)
    {
        var frame = Encoding.UTF8.GetBytes(text);
        // The parser's own error text serves as the assertion message, so a failing case says why
        // the frame was refused.
        Assert.True(PacketParser.TryParse(frame, out var packet, out var error), error);
        Assert.Equal(engine, packet.Engine);
        // Frames other than Message carry no socket type, so the test data gives null and
        // packet.Socket is left unchecked.
        if (socket is not null) Assert.Equal(socket, packet.Socket);
        Assert.Equal(nsp, packet.Namespace);
        Assert.Equal(nsp is null, packet.IsDefaultNamespace);
        Assert.Equal(ackId, packet.AckId);
        // The packet is asked for its payload with the frame it was parsed from, so the frame must
        // still be at hand.
        Assert.Equal(payload, Encoding.UTF8.GetString(packet.Payload(frame)));
    }

    /// <summary>
    /// Payload rules depend on the type: an event needs an array, a connect or connect error takes
    /// an object and not an array, a disconnect takes nothing, and a binary event needs its
    /// attachment count. The 16-digit ack id in the last case would still fit in a long, so the
    /// limit is tighter than overflow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("x42[\"a\"]")]
    [InlineData("4")]
    [InlineData("47[\"a\"]")]
    [InlineData("4x")]
    [InlineData("42")]
    [InlineData("42{\"a\":1}")]
    [InlineData("40[1]")]
    [InlineData("41{}")]
    [InlineData("44[]")]
    [InlineData("45[\"no-count\"]")]
    [InlineData("421234567890123456[\"a\"]")]
    public void Refuses_malformed_frames(string text)
    {
        Assert.False(PacketParser.TryParse(Encoding.UTF8.GetBytes(text), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Refuses_an_overlong_namespace()
    {
        // Apart from its length this has the accepted shape of 42/chat,["x"], so the namespace of
        // 301 characters, slash included, is what gets it refused.
        var text = "42/" + new string('n', 300) + ",[\"a\"]";
        Assert.False(PacketParser.TryParse(Encoding.UTF8.GetBytes(text), out _, out _));
    }

    [Theory]
    [InlineData("[\"beep\"]", "beep", null)]
    [InlineData("[\"req\",{\"en\":\"LG\",\"data\":{\"a\":[1,2]}}]", "req", "{\"en\":\"LG\",\"data\":{\"a\":[1,2]}}")]
    [InlineData("[\"n\",42]", "n", "42")]
    [InlineData("[\"s\",\"t\\u00e9xt\"]", "s", "\"t\\u00E9xt\"")]
    [InlineData("[\"first-only\",1,{\"x\":[2]},3]", "first-only", "1")]
    [InlineData(" [ \"spaced\" , true ] ", "spaced", "true")]
    [InlineData("[\"nul\",null]", "nul", null)]
    public void Reads_events(string payload, string name, string? argumentJson)
    {
        Assert.True(PacketParser.TryReadEvent(Encoding.UTF8.GetBytes(payload), out var readName, out var argument, out var error), error);
        Assert.Equal(name, readName);
        Assert.Equal(argumentJson, argument?.ToJsonString());
    }

    /// <summary>
    /// The payload must be exactly one complete array that starts with a string. Anything after the
    /// closing bracket is refused, and so is a member name repeated inside a nested object, as k is
    /// in the last case.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[1,2]")]
    [InlineData("[\"a\"")]
    [InlineData("[\"a\",{]")]
    [InlineData("[\"a\"]x")]
    [InlineData("[\"a\"][\"b\"]")]
    [InlineData("{\"a\":1}")]
    [InlineData("not json")]
    [InlineData("[\"dup\",{\"a\":1,\"b\":{\"k\":1,\"k\":2}}]")]
    public void Refuses_broken_events(string payload)
    {
        Assert.False(PacketParser.TryReadEvent(Encoding.UTF8.GetBytes(payload), out _, out _, out var error));
        Assert.NotNull(error);
    }

    // Valid JSON whose strings are no text: lone or reversed surrogates, in values and in member names, at any depth.
    [Theory]
    [InlineData("[\"req\",{\"en\":\"\\ud800\"}]")]
    [InlineData("[\"req\",{\"en\":\"SM\",\"data\":{\"msg\":\"hi \\udfff\"}}]")]
    [InlineData("[\"req\",{\"en\":\"SM\",\"data\":{\"\\ud83d\":1}}]")]
    [InlineData("[\"req\",{\"en\":\"DEPLOY\",\"data\":{\"deploy\":[[\"\",\"\\udc00\\ud800\"]]}}]")]
    [InlineData("[\"req\",\"\\ud800\"]")]
    [InlineData("[\"req\",[[[\"\\udbff\"]]]]")]
    public void Reads_an_event_with_undecodable_text_as_undecodable_and_hands_out_none_of_it(string payload)
    {
        // Reading succeeds here: the name is usable and the flag tells the caller that the
        // argument was withheld, which a false result could not express.
        Assert.True(PacketParser.TryReadEvent(Encoding.UTF8.GetBytes(payload), out var name, out var argument, out var undecodable, out var error), error);
        Assert.Equal("req", name);
        Assert.True(undecodable);
        Assert.Null(argument);
    }

    [Theory]
    [InlineData("[\"req\",{\"en\":\"SM\",\"data\":{\"msg\":\"\\ud83d\\ude00 \\u00e9 \u00e9\"}}]")]
    [InlineData("[\"req\",{\"\\u0065n\":\"\\\"quoted\\\"\"}]")]
    public void Keeps_escaped_text_that_decodes(string payload)
    {
        Assert.True(PacketParser.TryReadEvent(Encoding.UTF8.GetBytes(payload), out _, out var argument, out var undecodable, out var error), error);
        Assert.False(undecodable);
        Assert.NotNull(argument);
        // Serializing walks through the whole argument, so a string that could not be decoded
        // after all would throw here and fail the test.
        _ = argument!.ToJsonString();
    }

    /// <summary>
    /// Without a readable name there is no event to report, so undecodable text in that place
    /// refuses the payload instead of setting the flag.
    /// </summary>
    [Fact]
    public void Refuses_an_event_whose_name_or_raw_bytes_are_no_text()
    {
        Assert.False(PacketParser.TryReadEvent(Encoding.UTF8.GetBytes("[\"\\ud800\",1]"), out _, out _, out _));
        // In UTF-8 the byte 0xC3 must be followed by a continuation byte, and 0x28 is none, so
        // this string is broken at byte level and not by an escape.
        byte[] rawInvalid = [.. Encoding.UTF8.GetBytes("[\"req\",{\"en\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}]")];
        var read = PacketParser.TryReadEvent(rawInvalid, out _, out var argument, out var undecodable, out _);
        // Either outcome is accepted, refusal or an undecodable event, as long as no argument
        // comes out.
        Assert.True(!read || (undecodable && argument is null));
    }

    [Fact]
    public void Refuses_events_nested_beyond_the_depth_limit()
    {
        // The brackets balance, so nothing but the 201 levels of nesting can cause the refusal.
        var payload = "[\"deep\"," + new string('[', 200) + new string(']', 200) + "]";
        Assert.False(PacketParser.TryReadEvent(Encoding.UTF8.GetBytes(payload), out _, out _, out _));
    }

    /// <summary>
    /// Only sid is required. A ping interval may be left out, but one that is present must be a
    /// number, and zero is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":300,\"pingTimeout\":200,\"maxPayload\":1000000}", true)]
    [InlineData("{\"sid\":\"abc\"}", true)]
    [InlineData("{\"upgrades\":[]}", false)]
    [InlineData("{\"sid\":\"abc\",\"pingInterval\":0}", false)]
    [InlineData("{\"sid\":\"abc\",\"pingInterval\":\"x\"}", false)]
    [InlineData("[1]", false)]
    [InlineData("{", false)]
    public void Reads_open_packets(string json, bool valid)
    {
        Assert.Equal(valid, PacketParser.TryReadOpen(Encoding.UTF8.GetBytes(json), out var open, out _));
        // The packet is looked at only after a successful read.
        if (valid) Assert.Equal("abc", open!.Sid);
    }

    /// <summary>
    /// The message member is preferred, then a bare JSON string. Text that is not JSON comes back
    /// unchanged, so the caller gets a message even from a broken payload.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"Invalid namespace\"}", "Invalid namespace")]
    [InlineData("\"plain\"", "plain")]
    [InlineData("{oops", "{oops")]
    public void Reads_connect_error_messages(string payload, string message)
    {
        Assert.Equal(message, PacketParser.ReadConnectErrorMessage(Encoding.UTF8.GetBytes(payload)));
    }
}
