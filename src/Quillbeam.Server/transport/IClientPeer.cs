using System.Text.Json.Nodes;

namespace Quillbeam.Server.Transport;

/// <summary>The far end of one connection, as the request side sees it: something to send events to.</summary>
internal interface IClientPeer
{
    /// <summary>The transport's id of the connection, for log lines.</summary>
    string Id { get; }

    /// <summary>Who the peer is for the limits per remote address: see <see cref="RemoteAddresses.KeyOf"/>.</summary>
    string RemoteAddress { get; }

    /// <summary>Sends one event with one JSON argument; must not block and must not throw on a closed link.</summary>
    void Send(string eventName, JsonNode? argument);

    void Close();
}
