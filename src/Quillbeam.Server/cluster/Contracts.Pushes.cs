using System.Text.Json.Nodes;
using Orleans;

namespace Quillbeam.Server.Cluster;

// What a game, a watched game or a player's grain sends on towards a connection. The data of a push is
// whatever the shared match or book made (a board, a verdict, a list of games, dozens of shapes the
// client reads), so it travels as its JSON text, written once where it is made and read once by the
// connection's node for its socket; what a grain decides on (which game, which seat, which stream,
// which number) travels as fields of its own.

/// <summary>One event for a client: its data as JSON text, or a refusal's sentence under the code.</summary>
[GenerateSerializer, Immutable]
public sealed record ClientPush([property: Id(0)] string En, [property: Id(1)] string Text, [property: Id(2)] bool Refusal)
{
    internal static ClientPush Of(string en, JsonObject data) => new(en, data.ToJsonString(), false);

    internal static ClientPush Refused(string en, string msg) => new(en, msg, true);

    /// <summary>The data a pushed event carries (a refusal's is its sentence, in "msg").</summary>
    internal JsonObject Data() => Refusal ? new JsonObject { ["msg"] = Text } : JsonNode.Parse(Text)!.AsObject();
}

/// <summary>
/// A push of a game to one seat's connection, numbered from 1 on the seat object's stream. The
/// ticket is the wait or agreement the seat was taken for: the first push of a game the player
/// waited for seats him (a seat taken again carries none).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record SeatPush(
    [property: Id(0)] Guid Game,
    [property: Id(1)] int Seat,
    [property: Id(2)] Guid Ticket,
    [property: Id(3)] Guid Stream,
    [property: Id(4)] long Seq,
    [property: Id(5)] string Connection,
    [property: Id(6)] ClientPush Push);

/// <summary>A push of a watched game, numbered from 1 on the watch's stream.</summary>
[GenerateSerializer, Immutable]
public sealed record WatchPush(
    [property: Id(0)] Guid Game,
    [property: Id(1)] Guid Stream,
    [property: Id(2)] long Seq,
    [property: Id(3)] ClientPush Push);
