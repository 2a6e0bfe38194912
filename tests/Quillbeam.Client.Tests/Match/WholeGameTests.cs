/*
 * Replays a fixed list of moves and compares the client's board with the referee's after each
 * verdict. For each move the turn is pushed first, then the client taps if the move is its own,
 * then the referee judges it and the verdict is pushed back. Moves are kept in server coordinates
 * throughout, and only the assertion helpers translate them to the screen of the second player.
 * The referee and the client both carry their state from move to move, so a changed entry in the
 * script can upset all the later ones.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Tests.Harness;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>
/// A whole game through the client's input and its dispatcher, once from each side. The
/// <see cref="Referee"/> plays the server: it judges every move on its own board, in server
/// coordinates, and replays the other side's moves. After every message the client's board
/// must be the referee's, turned for the second player.
/// </summary>
[Collection("client")]
public class WholeGameTests
{
    // Side 0 moves first; both sides start in the default arrangement.
    private static readonly (int side, (int m, int n) from, (int m, int n) to, string result)[] Script =
    {
        (0, (5, 4), (4, 4), "win"),
        (1, (2, 4), (3, 4), "win"),
        (0, (4, 4), (3, 4), "draw"),
        (1, (2, 3), (3, 3), "win"),
        (0, (5, 3), (4, 3), "win"),
        (1, (3, 3), (4, 3), "win"),
        (0, (5, 5), (4, 5), "win"),
        (1, (4, 3), (5, 3), "win"),
        (0, (6, 3), (5, 3), "win"),
        (1, (2, 5), (3, 5), "win"),
        (0, (4, 5), (3, 5), "win"),
        (1, (2, 6), (3, 6), "win"),
        (0, (3, 5), (3, 6), "win"),
        (1, (1, 5), (2, 5), "win"),
        (0, (3, 6), (2, 6), "win"),
        (1, (2, 5), (2, 6), "win"),
        (0, (5, 3), (4, 3), "win"),
        (1, (2, 6), (3, 6), "win"),
        (0, (4, 3), (3, 3), "win"),
        (1, (3, 6), (4, 6), "win"),
        (0, (5, 6), (4, 6), "lose"),
        (1, (4, 6), (5, 6), "win"),
        (0, (3, 3), (2, 3), "win"),
        (1, (2, 2), (2, 3), "lose"),
        (0, (2, 3), (1, 3), "win"),
        (1, (1, 4), (1, 3), "lose"),
        (0, (1, 3), (0, 3), "win"),
        (1, (5, 6), (6, 6), "win"),
        (0, (0, 3), (0, 4), "fullwin"),
    };

    /// <summary>
    /// Run once per seat, so each move is tapped in one run and arrives only as a verdict in the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BothSidesSeeTheSameGame(int own)
    {
        var h = NewClient();
        var referee = Referee.WithDefaults();
        RequestAndWaitForTheGame(h, referee, own);
        AssertBoardIs(referee, own);

        foreach (var (side, from, to, result) in Script)
        {
            h.Push("ST", "1", Turn(side, 30000));
            Assert.Same(side == own ? Play.img_user_turn : Play.img_opponent_turn, Play.img_coolingDown);
            // The fill may already be slightly below 1 because frames can pass during the push;
            // 0.99 of 30 s allows 0.3 s.
            Assert.InRange(Play.img_coolingDown!.FillAmount, 0.99f, 1f);

            if (side == own)
            {
                // Held before the taps, because the client moves the piece at once, without
                // waiting for the verdict. Afterwards the same node must be found at the target
                // square.
                var mover = Cell(from.m, from.n);
                h.Tap(mover);
                h.Tap(Cell(to.m, to.n));
                // The request must carry server coordinates from either seat, though the second
                // player taps on a turned board.
                Assert.Equal((from, to), h.LastMove());
                Assert.Same(mover, Cell(to.m, to.n));
            }
            // The result is told from the mover's side. When (5, 6) attacks (4, 6) and gets
            // "lose", the defender stays and makes the next move from (4, 6).
            var verdict = referee.Move(side, from, to);
            Assert.Equal(result, (string?)verdict["result"]);
            h.Push("TT", "1", verdict);

            Assert.Equal(0f, Play.img_user_turn.FillAmount);
            Assert.Equal(0f, Play.img_opponent_turn.FillAmount);
            AssertBoardIs(referee, own);
            AssertMarker(from, to, own);
        }

        h.Push("WD", "1", WinnerDeclared("fullwin", 0));
        Assert.Equal(own == 0 ? PlayingScreenScript.WonText : PlayingScreenScript.LostText, Play.result_text.Text);
        h.Tap("btn_result_close");
        // After the result is closed, the opponent's pieces still on the referee's board must show
        // their faces.
        foreach (var (m, n) in AllSquares())
        {
            if (referee.Owner[m, n] == 1 - own) Assert.Equal($"pieces/faces/{referee.Type[m, n]}.png", Cell(m, n).Picture!.Source);
        }

        h.Tap("exit_Button");
        Assert.True(h.Ui.Dashboard_Screen.ActiveSelf);
        // Leaving the game must restore the default arrangement as seen from side 0, whichever
        // seat was played.
        AssertBoardIs(Referee.WithDefaults(), 0, beforeAGame: true);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("ERROR"));
    }

    /// <summary>Deploy, choose another player, wait, and be paired, all through taps and pushes.</summary>
    private static void RequestAndWaitForTheGame(ClientHarness h, Referee referee, int own)
    {
        h.Tap("deploy_Button");
        h.DeployAnswered();
        h.Tap("start_Button");
        h.Tap("btn_play_world");
        // One DEPLOY came from the deploy button and one from choosing a player. Both are answered
        // before the single QV request is checked.
        Assert.Equal(2, h.Socket.RequestsOf("DEPLOY").Count());
        h.DeployAnswered();
        Assert.Single(h.Socket.RequestsOf("QV"));

        h.Push("QV", "1", new JsonObject { ["status"] = "waiting" });
        Assert.True(h.Visible("waiting_for_opponent"));
        Assert.Contains("waiting_for_opponent", h.Audio.Played);

        // The order of the two ids decides the seat: the player named first gets position 0.
        h.Push("QV", "1", referee.StartPayload(own == 0 ? OwnId : OtherId, own == 0 ? OtherId : OwnId));
        Assert.False(Play.waiting_for_opponent.ActiveSelf);
        Assert.Contains("opponent_found", h.Audio.Played);
        Assert.Equal(own, Play.player_Position);
        Assert.True(h.Visible("surrender_Button"));
    }

    /// <summary>
    /// Checks each square for place, type, tag and tint. With beforeAGame set, squares of side 1
    /// are expected to be empty, since no opponent is there yet.
    /// </summary>
    private static void AssertBoardIs(Referee referee, int own, bool beforeAGame = false)
    {
        foreach (var (m, n) in AllSquares())
        {
            var cell = Cell(m, n);
            var where = $"server ({m}, {n})";
            Assert.True((m, n) == (cell.Sel().m, cell.Sel().n), where);
            // The second player sees the 8 by 9 board turned by half a turn: server (5, 3) appears
            // at screen (2, 5).
            Assert.True((own == 0 ? (m, n) : (7 - m, 8 - n)) == ScreenSquare(cell), where);
            var owner = referee.Owner[m, n];
            if (beforeAGame && owner == 1) owner = Referee.Empty;
            if (owner == Referee.Empty)
            {
                Assert.True(cell.Sel().general_type == "", where);
                Assert.True(cell.Tag is not (CellLook.Player or CellLook.Enemy), where);
                Assert.True(cell.Tint == CellLook.Hidden, where);
            }
            else
            {
                Assert.True(referee.Type[m, n] == cell.Sel().general_type, where);
                Assert.True((owner == own ? CellLook.Player : CellLook.Enemy) == cell.Tag, where);
                Assert.True(cell.Tint == CellLook.Normal, where);
            }
        }
    }

    /// <summary>The marker stands on the square left, its image pointing the way the move went on this screen.</summary>
    private static void AssertMarker((int m, int n) from, (int m, int n) to, int own)
    {
        Assert.Equal(Cell(from.m, from.n).Position, Play.Arrow_object.Position);
        // The half turn reverses both directions. The move (2, 4) to (3, 4) points down for side 0
        // and, as (-1, 0), up for side 1. The last arm stands for (1, 0), as the script holds only
        // steps of one square.
        var sign = own == 0 ? 1 : -1;
        var (dr, dc) = (sign * (to.m - from.m), sign * (to.n - from.n));
        var expected = (dr, dc) switch { (0, -1) => "arrow_left", (-1, 0) => "arrow_up", (0, 1) => "arrow_right", _ => "arrow_down" };
        Assert.Equal(expected, Assert.Single(Play.arrow_Array, a => a.ActiveSelf).Picture!.Name);
    }
}
