using System.Text.Json.Nodes;

namespace Quillbeam.Server.Game.Matches;

/// <summary>
/// One thing a match asks its host to do, in the order given: a write must be durable before any
/// effect after it happens, so nobody hears of a move a restart could lose.
/// </summary>
internal abstract record MatchEffect;

/// <summary>Sends {"en", "status": "1", "data"} to this seat's player as he holds the seat now.</summary>
internal sealed record SeatPush(IGamePlayer To, string En, JsonObject Data) : MatchEffect;

/// <summary>
/// The same push to every spectator the game has now, its data written out once. Nothing of the
/// game waits for it: a host may send it after the next request of the game, in order with the
/// game's other spectator pushes.
/// </summary>
internal sealed record SpectatorsPush(IGamePlayer[] To, string En, SharedPayload Data) : MatchEffect
{
    public void Send(Action<Exception> onError)
    {
        foreach (var spectator in To)
        {
            try
            {
                spectator.PushShared(En, Data);
            }
            catch (Exception e)
            {
                onError(e); // one spectator's broken link is no other's
            }
        }
    }
}

/// <summary>Sends {"en", "status": "0", "data": {"msg"}}.</summary>
internal sealed record SeatRefusal(IGamePlayer To, string En, string Msg) : MatchEffect;

/// <summary>
/// A seat's "WD", kept by the match for a late return. A rated game has moved the ratings: its player's
/// own stars ("ranking") are read when this is carried out, after the end and its ratings are stored.
/// </summary>
internal sealed record SeatEnding(IGamePlayer To, JsonObject Kept, bool Rated, bool Send) : MatchEffect;

/// <summary>A start, a move or an end for the journal: <see cref="GameStart"/>, <see cref="GameMove"/> or <see cref="GameEnd"/>.</summary>
internal sealed record JournalWrite(object Entry) : MatchEffect;

/// <summary>The game is over and its "WD" is out: the host frees its seats.</summary>
internal sealed record MatchOver(GameEnding Ending) : MatchEffect;
