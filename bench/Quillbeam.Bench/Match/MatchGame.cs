/*
 * Puts the client's match screen into a running game by handing it the kind of payload a server
 * would send. It builds an 8 by 9 board from the default arrangement, sets the player's id and the
 * game flags, then passes board and players to the screen. The client must exist first, because
 * the static instances are used directly.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;

namespace Quillbeam.Bench.Match;

/// <summary>A game in progress on a client with silent platform parts.</summary>
internal static class MatchGame
{
    /// <summary>A game in progress for the first player: both default arrangements on the board.</summary>
    public static void StartGame()
    {
        var arrangement = PieceSet.DefaultArrangement();
        var rows = new JsonArray();
        for (var m = 0; m < 8; m++)
        {
            var row = new JsonArray();
            for (var n = 0; n < 9; n++)
            {
                // The opponent's side is the same arrangement turned half round: square (0, 0)
                // reads index 71, square (7, 8) index 0. Own pieces get "p" of "0" and an empty
                // "t".
                var theirs = arrangement[9 * (7 - m) + (8 - n)];
                row.Add(new JsonObject { ["p"] = theirs != "" ? "1" : arrangement[9 * m + n] != "" ? "0" : "", ["t"] = theirs });
            }
            rows.Add(row);
        }
        Constants._id = "me";
        GamePlay.instance.is_Deployed = GamePlay.instance.is_playing = true;
        PlayingScreenScript.instance.OnUpdateOppUserProfileData(new JsonObject
        {
            ["status"] = "completed",
            ["board"] = rows,
            ["player"] = new JsonArray(
                new JsonObject { ["userId"] = "me", ["name"] = "Ada", ["pp"] = "a.png", ["ranking"] = 2 },
                new JsonObject { ["userId"] = "them", ["name"] = "Bo", ["pp"] = "b.png", ["ranking"] = 3 }),
        });
    }
}
