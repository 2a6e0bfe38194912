using System.Text.Json.Nodes;
using System.Threading.Channels;
using Quillbeam.Server.Transport;

namespace Quillbeam.Server.Tests.Support;

/// <summary>A connection without a socket: records what the server sends it.</summary>
internal sealed class FakePeer(string id, string remoteAddress = "192.0.2.1") : IClientPeer
{
    private readonly Channel<(string Event, JsonNode? Arg)> _sent = Channel.CreateUnbounded<(string, JsonNode?)>();

    public string Id { get; } = id;

    // Keyed as the socket transport keys a real address (an IPv6 address stands for its /64).
    public string RemoteAddress { get; } =
        System.Net.IPAddress.TryParse(remoteAddress, out var ip) ? RemoteAddresses.KeyOf(ip) : remoteAddress;

    public bool CloseAsked { get; private set; }

    // Written and read back, as a real peer would see it (a payload may be a finished JSON element).
    public void Send(string eventName, JsonNode? argument) =>
        _sent.Writer.TryWrite((eventName, argument is null ? null : JsonNode.Parse(argument.ToJsonString())));

    public void Close() => CloseAsked = true;

    /// <summary>The next event sent, within a few seconds.</summary>
    public async Task<(string Event, JsonNode? Arg)> NextAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await _sent.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>The next "res" envelope whose "en" is <paramref name="en"/>, skipping others (pushes such as "OP").</summary>
    public async Task<JsonObject> NextResAsync(string en)
    {
        while (true)
        {
            var (name, arg) = await NextAsync();
            if (name == "res" && arg is JsonObject envelope && (string?)envelope["en"] == en)
                return envelope;
        }
    }

    /// <summary>Everything sent so far that has not been read.</summary>
    public List<(string Event, JsonNode? Arg)> Drain()
    {
        var list = new List<(string, JsonNode?)>();
        while (_sent.Reader.TryRead(out var item))
            list.Add(item);
        return list;
    }
}
