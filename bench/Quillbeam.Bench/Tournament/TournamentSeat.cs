using System.Text.Json.Nodes;
using Quillbeam.Server.Game;

namespace Quillbeam.Bench.Tournament;

/// <summary>
/// A seat of a tournament game: passes every push to the player behind it, and once the game has
/// gone on for the move limit stops passing on turns, so an endless game stops and is scored a draw.
/// </summary>
/// <param name="overLimit">told of each turn's start (both seats hear every one), says whether the limit is passed</param>
internal sealed class TournamentSeat(IGamePlayer inner, Func<bool> overLimit) : IGamePlayer
{
    public string AccountKey => "";
    public string SecretId => inner.SecretId;
    public string Name => inner.Name;
    public string Pp => inner.Pp;
    public int Stars => 0;

    /// <summary>"fullwin", "fulllose" or "draw" with the position it names, once the game is over.</summary>
    public (string Result, string Position)? Ending { get; private set; }

    /// <summary>The side whose turn began last, "0" or "1".</summary>
    public string? LastTurn { get; private set; }

    public void Push(string en, JsonObject data)
    {
        switch (en)
        {
            case "ST":
                LastTurn = (string?)data["turn"];
                if (overLimit())
                    return;
                break;
            case "WD":
                Ending = ((string)data["result"]!, (string)data["user"]!["position"]!);
                break;
        }
        inner.Push(en, data);
    }

    public void Refuse(string en, string msg) => inner.Refuse(en, msg);
}
