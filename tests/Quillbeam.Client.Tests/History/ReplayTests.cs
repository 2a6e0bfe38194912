/*
 * Compares the replay with two independent records of the same script. PlayLive sends the game
 * through the client and notes what its board showed, while FullBoards runs the script on a
 * referee of its own and notes each piece with its rank. Both lists start with the board before
 * the first move, so their index is the replay's step. AssertReplayShows holds the replay against
 * both, and AssertEffects checks the sound and blasts of a step forward. OpenScriptedReplay skips
 * the live game and is shared with the other history tests.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.History;
using Quillbeam.Client.Match;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Client.Tests.Match;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.History;

/// <summary>
/// A game played live through the client, then opened from History and replayed: after every move,
/// forward and back, the replay's board must be the board the live game showed at that point (own
/// ranks, where the opponent's pieces stood), with the opponent's ranks as the referee knew them.
/// </summary>
[Collection("client")]
public class ReplayTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheReplayStepsThroughTheBoardsOfTheLiveGame(int own)
    {
        var h = NewClient();
        var referee = HistoryKit.NewReferee();
        // The verdicts collected here are the very ones the client saw live, and they go back to
        // it below as the stored moves of the game.
        var live = PlayLive(h, referee, own, out var verdicts);

        h.Tap("btn_History");
        Assert.Single(h.Socket.RequestsOf("HISTORY"));
        h.Push("HISTORY", "1", HistoryKit.HistoryPayload());
        h.Tap("history_row");
        var asked = Assert.Single(h.Socket.RequestsOf("GAME"));
        Assert.Equal(HistoryKit.GameId, (string?)asked["data"]!["gameId"]);
        h.Push("GAME", "1", HistoryKit.GamePayload(own, verdicts));

        var replay = h.App.Context.Replay;
        Assert.True(h.Ui.replay_Screen.ActiveSelf);
        Assert.False(h.Ui.history_Screen.ActiveSelf);
        Assert.Equal(HistoryKit.Script.Length, replay.Length);
        Assert.StartsWith("Verified", replay.txt_Check.Text);
        var full = FullBoards();
        // The replay opens before the first move, not at the end of the game.
        AssertReplayShows(h, live[0], full[0], own, 0);

        for (var step = 1; step <= replay.Length; step++)
        {
            // Taken before the step, so that AssertEffects looks only at the sounds this step
            // made.
            var played = h.Audio.Played.Count;
            // Even steps use the arrow key and odd ones the button, so one walk covers both
            // controls.
            if (step % 2 == 0) h.Key(EditKey.Right);
            else h.Tap("btn_Replay_Forward");
            AssertReplayShows(h, live[step], full[step], own, step);
            AssertEffects(h, played, own, step);
        }
        Assert.Equal(own == 0 ? "You won · flag reached the far row" : "You lost · flag reached the far row", replay.gameLog.Entries[^1].NoteText);

        // Going back has to restore taken pieces too. After step 3, where two privates fall
        // together, both must stand again at step 2.
        for (var step = replay.Length - 1; step >= 0; step--)
        {
            if (step % 2 == 0) h.Key(EditKey.Left);
            else h.Tap("btn_Replay_Back");
            AssertReplayShows(h, live[step], full[step], own, step);
        }
        // The jumps cross the whole game at once, from step 0 to 17 and back, and must end on the
        // same boards as the single steps.
        h.Key(EditKey.End);
        AssertReplayShows(h, live[^1], full[^1], own, replay.Length);
        h.Key(EditKey.Home);
        AssertReplayShows(h, live[0], full[0], own, 0);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void PlayShowsAMoveASecondAndALogLineJumpsThere()
    {
        var h = OpenScriptedReplay(own: 0);
        var replay = h.App.Context.Replay;
        h.Tap("btn_Replay_Play");
        Assert.Equal(ReplayScreenScript.PauseLabel, replay.btn_PlayPause.Label);
        // A move falls due each full second: none at 0.9, the first by 1.1, the third by 3.1.
        h.Advance(0.9f);
        Assert.Equal(0, replay.Step);
        h.Advance(0.2f);
        Assert.Equal(1, replay.Step);
        h.Advance(2f);
        Assert.Equal(3, replay.Step);
        h.Tap("btn_Replay_Play");
        Assert.Equal(ReplayScreenScript.PlayLabel, replay.btn_PlayPause.Label);
        // Paused, the same three seconds change nothing.
        h.Advance(3f);
        Assert.Equal(3, replay.Step);

        // Line 8 of the log is move 8; the highlight follows the board.
        h.Tap(replay.log_Panel.Rows[7]);
        Assert.Equal(8, replay.Step);
        Assert.Equal(7, replay.gameLog.Highlight);
        Assert.Equal("Move 8 of 17", replay.txt_Step.Text);

        // Played on to the end, it stops there; played again from the end, it starts over.
        h.Tap("btn_Replay_End");
        h.Tap("btn_Replay_Play");
        Assert.Equal(0, replay.Step);
        // The 17 moves need 17 seconds; the two more show that the replay stops by itself and does
        // not run past the last move or start again.
        h.Advance(HistoryKit.Script.Length + 2f);
        Assert.Equal(replay.Length, replay.Step);
        Assert.False(replay.IsPlaying);
        Assert.Equal(ReplayScreenScript.PlayLabel, replay.btn_PlayPause.Label);
    }

    [Fact]
    public void EscAndCloseGoBackToTheListAndItsCloseToTheDashboard()
    {
        var h = OpenScriptedReplay(own: 1);
        h.Key(EditKey.Escape);
        Assert.True(h.Ui.history_Screen.ActiveSelf);
        Assert.False(h.Ui.replay_Screen.ActiveSelf);
        Assert.Equal(3, h.App.Context.History.history_Parent.Children.Count);

        // The list is still filled, so a row can be tapped again without another HISTORY answer.
        h.Tap("history_row");
        h.Push("GAME", "1", HistoryKit.GamePayload(1, HistoryKit.ScriptVerdicts()));
        h.Tap("btn_Replay_Close");
        Assert.True(h.Ui.history_Screen.ActiveSelf);
        h.Key(EditKey.Escape);
        Assert.True(h.Ui.Dashboard_Screen.ActiveSelf);
        Assert.False(h.Ui.history_Screen.ActiveSelf);
    }

    [Fact]
    public void ThePopupOnTopKeepsTheArrowKeys()
    {
        var h = OpenScriptedReplay(own: 0);
        h.Ui.reconnect_popup.SetActive(true);
        h.Key(EditKey.Right);
        h.Key(EditKey.End);
        // Neither Right nor End reached the replay. Step 1 after the popup is gone shows that the
        // earlier keys were dropped and not kept for later.
        Assert.Equal(0, h.App.Context.Replay.Step);
        h.Ui.reconnect_popup.SetActive(false);
        h.Key(EditKey.Right);
        Assert.Equal(1, h.App.Context.Replay.Step);
    }

    /// <summary>A signed-in client on the History screen with the scripted game open in the replay.</summary>
    internal static ClientHarness OpenScriptedReplay(int own, ClientHarness? harness = null)
    {
        // A caller may bring its own client, as GameFileTests does to have a game folder. Each
        // push below answers the request sent by the tap before it, so the order of these lines
        // matters.
        var h = harness ?? NewClient();
        h.Ui.CloseAllScreens();
        h.Ui.Dashboard_Screen.SetActive(true);
        h.Tap("btn_History");
        h.Push("HISTORY", "1", HistoryKit.HistoryPayload());
        h.Tap("history_row");
        h.Push("GAME", "1", HistoryKit.GamePayload(own, HistoryKit.ScriptVerdicts()));
        Assert.True(h.Ui.replay_Screen.ActiveSelf);
        return h;
    }

    /// <summary>Plays the script through taps and pushes; gives what the live board showed before the first move and after each.</summary>
    private static List<Dictionary<(int, int), string>> PlayLive(ClientHarness h, Referee referee, int own, out List<JsonObject> verdicts)
    {
        // The player's own arrangement of the script, put on the board as a saved board is.
        var mine = own == 0 ? HistoryKit.FlagForward() : HistoryKit.EdgeOpen();
        // The arrangement is a flat list of 8 rows by 9 columns, so row r, column c is at r * 9 +
        // c. An occupied cell carries "1" and the piece's name, an empty one two empty strings.
        var rows = new JsonArray();
        for (var r = 0; r < 8; r++)
        {
            var row = new JsonArray();
            for (var c = 0; c < 9; c++) row.Add(new JsonObject { ["p"] = mine[r * 9 + c] == "" ? "" : "1", ["t"] = mine[r * 9 + c] });
            rows.Add(row);
        }
        h.Push("LOADPRESET", "1", new JsonObject { ["board"] = rows });
        h.DeployAnswered();
        // The ids go in order of position, not the player's first: for own 1 the opponent's id
        // leads.
        h.Push("QV", "1", referee.StartPayload(own == 0 ? OwnId : OtherId, own == 0 ? OtherId : OwnId, viewer: own));

        var boards = new List<Dictionary<(int, int), string>> { LiveBoard() };
        verdicts = new List<JsonObject>();
        foreach (var move in HistoryKit.Script)
        {
            h.Push("ST", "1", Turn(move.Side, 30000));
            // Only the player's own moves are tapped. The opponent's reach the client as a verdict
            // alone, as they would from a server.
            if (move.Side == own)
            {
                h.TapCell(move.From.m, move.From.n);
                h.TapCell(move.To.m, move.To.n);
            }
            // Judge also plays the move on the referee's board, so it must be called once for each
            // move and in the script's order. It throws if the referee disagrees with the script.
            var verdict = HistoryKit.Judge(referee, move);
            verdicts.Add(verdict);
            h.Push("TT", "1", verdict);
            boards.Add(LiveBoard());
        }
        // Position 0 wins the script whichever side the player has. The result is then closed and
        // the game left, because History does not open during a game.
        h.Push("WD", "1", WinnerDeclared("fullwin", 0));
        h.Tap("btn_result_close");
        h.Tap("exit_Button");
        Assert.True(h.Ui.Dashboard_Screen.ActiveSelf);
        return boards;
    }

    /// <summary>Each server square as the live board shows it: "own TYPE", "opponent" (his rank unseen) or "".</summary>
    private static Dictionary<(int, int), string> LiveBoard()
    {
        var board = new Dictionary<(int, int), string>();
        foreach (var (m, n) in AllSquares())
        {
            var cell = Cell(m, n);
            board[(m, n)] = cell.Tag == CellLook.Player ? "own " + cell.Sel().general_type : cell.Tag == CellLook.Enemy ? "opponent" : "";
        }
        return board;
    }

    /// <summary>The script's boards with every rank, side by side: "0 TYPE", "1 TYPE" or "".</summary>
    private static List<Dictionary<(int, int), string>> FullBoards()
    {
        // A fresh referee, since the one from the live game already stands at the final position.
        // Judge is called here only for its effect on the board.
        var referee = HistoryKit.NewReferee();
        var boards = new List<Dictionary<(int, int), string>> { Full(referee) };
        foreach (var move in HistoryKit.Script)
        {
            HistoryKit.Judge(referee, move);
            boards.Add(Full(referee));
        }
        return boards;
    }

    /// <summary>
    /// Copies the referee's board into strings, so a later move does not alter the boards already
    /// in the list.
    /// </summary>
    private static Dictionary<(int, int), string> Full(Referee referee) =>
        AllSquares().ToDictionary(s => s, s => referee.Owner[s.m, s.n] == Referee.Empty ? "" : $"{referee.Owner[s.m, s.n]} {referee.Type[s.m, s.n]}");

    private static void AssertReplayShows(ClientHarness h, Dictionary<(int, int), string> live, Dictionary<(int, int), string> full, int own, int step)
    {
        var replay = h.App.Context.Replay;
        Assert.Equal(step, replay.Step);
        foreach (var (m, n) in AllSquares())
        {
            var where = $"step {step}, server ({m}, {n})";
            // The player's side at the bottom: position 1 sees the board turned.
            var cell = replay.cells[own == 0 ? m * 9 + n : 71 - (m * 9 + n)];
            // A fully transparent cell counts as empty. Otherwise the folder of the picture tells
            // the side and its name the rank; a picture from any other folder gives a text
            // starting with "?", which matches no expected board.
            var shown = cell.Tint.A == 0f ? ""
                : cell.Picture!.Source.Contains("/free/") ? "own " + cell.Picture.Name
                : cell.Picture.Source.Contains("/faces/") ? "opponent " + cell.Picture.Name
                : "? " + cell.Picture.Source;
            var expectedLive = live[(m, n)];
            // The live board never showed the opponent's ranks, so the rank is dropped from the
            // replay's side of this comparison; the one below checks it.
            Assert.True(expectedLive == (shown.StartsWith("opponent") ? "opponent" : shown), $"{where}: live {expectedLive}, replay {shown}");
            var expectedFull = full[(m, n)];
            // Turns the player's view into positions: for own 1, "opponent flag" becomes "0 flag",
            // the form FullBoards uses.
            var seen = shown == "" ? "" : $"{(shown.StartsWith("own") ? own : 1 - own)} {shown[(shown.IndexOf(' ') + 1)..]}";
            Assert.True(expectedFull == seen, $"{where}: referee {expectedFull}, replay {seen}");
        }
        Assert.Equal(step == 0 ? -1 : step - 1, replay.gameLog.Highlight);
        Assert.Equal(step > 0, replay.move_Marker.ActiveSelf);
    }

    /// <summary>A step forward sounds and blasts as the live game did for the same verdict, seen from the player.</summary>
    private static void AssertEffects(ClientHarness h, int playedBefore, int own, int step)
    {
        var move = HistoryKit.Script[step - 1];
        // Steps made with the button also play its click, which is not part of the move.
        var sounds = h.Audio.Played.Skip(playedBefore).Where(s => s != "button_click").ToList();
        var blasts = h.App.Context.Replay.cell_parent.Children.Count(c => c.Name == "replay_blast" && !c.Destroyed);
        var full = FullBoards();
        // Looks at the target square before the move: a "win" there is a capture if it held a
        // piece and a plain move if not, and the verdict alone does not tell which.
        var defended = full[step - 1][move.To] != "";
        // The order of the cases matters: draws and losses are settled first, so the last two see
        // only "win" and "fullwin". For own 0, step 3 is a draw and gives "got_killed" with two
        // blasts; step 8, lost by the attacking opponent, gives "opponent_killed" with one.
        var expected = (move.Result, defended) switch
        {
            ("draw", _) => ("got_killed", 2),
            ("lose", _) => (move.Side == own ? "got_killed" : "opponent_killed", 1),
            (_, true) => (move.Side == own ? "opponent_killed" : "got_killed", 1),
            _ => ("move", 0),
        };
        var sound = Assert.Single(sounds);
        Assert.True(sound.StartsWith(expected.Item1), $"step {step}: {sound}, not {expected.Item1}");
        Assert.Equal(expected.Item2, blasts);
        // Blasts last half a second; the next step starts clean.
        h.Advance(0.6f);
    }
}
