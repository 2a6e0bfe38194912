using System.Text.Json.Nodes;
using Quillbeam.Server.Game;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// A human seat of a game hosted in a grain, for one connection of its player: what the match says
/// to the seat goes to the player's grain for that connection, numbered, without waiting (the match
/// must not block, and a player's grain may be busy calling this very game). A new connection taking
/// the seat is a new seat object, so the match can tell the old one its game went elsewhere.
/// </summary>
internal sealed class GrainSeat(IPlayerGrain player, PlayerCard card, Guid game, int seat, Guid ticket, string connection) : IGamePlayer
{
    private long _seq;

    public string Connection => connection;

    /// <summary>This seat object's pushes, numbered from 1.</summary>
    public Guid Stream { get; } = Guid.NewGuid();

    public string AccountKey => card.AccountKey;

    public string SecretId => card.SecretId;

    public string Name => card.Name;

    public string Pp => card.Pp;

    public int Stars => card.Stars;

    public string Pid => card.Pid;

    public int Rating => card.Rating;

    // The game's grain carries these out in its turns, one at a time, so the numbering needs no lock.
    public void Push(string en, JsonObject data) => Send(ClientPush.Of(en, data));

    public void Refuse(string en, string msg) => Send(ClientPush.Refused(en, msg));

    private void Send(ClientPush push) => _ = player.FromGame(new SeatPush(game, seat, ticket, Stream, ++_seq, connection, push));
}
