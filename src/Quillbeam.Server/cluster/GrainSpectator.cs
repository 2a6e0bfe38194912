using System.Text.Json.Nodes;
using Quillbeam.Server.Game;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// One watch of a game hosted in a grain: what the match says to the spectator goes to his player's
/// grain, numbered on this watch's stream and without waiting, as a seat's pushes do.
/// </summary>
internal sealed class GrainSpectator(IPlayerGrain player, PlayerCard card, Guid game) : IGamePlayer
{
    private long _seq;

    public Guid Stream { get; } = Guid.NewGuid();

    public string AccountKey => card.AccountKey;

    public string SecretId => card.SecretId;

    public string Name => card.Name;

    public string Pp => card.Pp;

    public int Stars => card.Stars;

    // Carried out in the game grain's turns, one at a time: the numbering needs no lock.
    public void Push(string en, JsonObject data) => Send(ClientPush.Of(en, data));

    // The text written once for every spectator of the push.
    public void PushShared(string en, SharedPayload data) => Send(new ClientPush(en, data.Text, false));

    public void Refuse(string en, string msg) => Send(ClientPush.Refused(en, msg));

    private void Send(ClientPush push) => _ = player.FromWatched(new WatchPush(game, Stream, ++_seq, push));
}
