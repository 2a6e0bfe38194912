/*
 * Checks the questions asked before a player gives up or leaves a game, and the texts about draws,
 * results and waiting. InGame starts a game with the turn on the client's own side; the tests then
 * tap buttons, press Escape or push server messages and look at the popups and the requests sent.
 * Surrendering, logging out and closing the window share one pattern: the first action opens a
 * question, keeping on sends nothing, and confirming carries it out. A declared result (WD) ends
 * the game, closes open questions and lets the player leave without being asked.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>What cannot be undone is asked first; a draw offer tells its offerer where it stands.</summary>
[Collection("client")]
public class ConfirmationTests
{
    /// <summary>
    /// Position is both the client's side and the side to move, so the client may play at once.
    /// Tests that push results compare the told position with it: with 0, a told 0 means this
    /// player.
    /// </summary>
    private static Tests.Harness.ClientHarness InGame(int position = 0)
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), position);
        h.Push("ST", "1", Turn(position, 30000));
        return h;
    }

    [Fact]
    public void SurrenderIsAskedFirstAndKeepPlayingOrEscapeSendsNothing()
    {
        var h = InGame();
        h.Tap("surrender_Button");
        Assert.True(h.Visible("surrender_Confirm_Popup"));
        Assert.Equal(PlayingScreenScript.SurrenderQuestion, ((TextNode)h.Find("surrender_title")).Text);
        Assert.Empty(h.Socket.RequestsOf("SURRENDER"));

        h.Tap("btn_surrender_keep");
        Assert.False(Play.surrender_Confirm_Popup.ActiveSelf);
        h.Tap("surrender_Button");
        // Escape must do the same as the keep button: close the question and send no request.
        h.Key(EditKey.Escape);
        Assert.False(Play.surrender_Confirm_Popup.ActiveSelf);
        Assert.Empty(h.Socket.RequestsOf("SURRENDER"));
        // The board is usable again: a move goes out.
        h.TapCell(5, 4);
        h.TapCell(4, 4);
        // Exactly one TT shows that the two taps selected the piece and moved it, and that the
        // closed question no longer catches input.
        Assert.Single(h.Socket.RequestsOf("TT"));

        h.Tap("surrender_Button");
        h.Tap("btn_surrender_confirm");
        Assert.Single(h.Socket.RequestsOf("SURRENDER"));
        Assert.False(Play.surrender_Confirm_Popup.ActiveSelf);
    }

    [Fact]
    public void LoggingOutOfARunningGameIsAskedFirstButNotOutsideOne()
    {
        var h = InGame();
        // Stores a sign-in id so the test can tell the two outcomes apart: it survives a cancelled
        // logout and is gone after a confirmed one.
        h.Settings.SetString("_id", OwnId);
        UiActivity.instance.menu_Screen.SetActive(true);
        h.Tap("btn_MenuLogout");
        Assert.True(h.Visible("leave_Confirm_Popup"));
        Assert.Empty(h.Socket.RequestsOf("LOGOUT"));
        h.Key(EditKey.Escape);
        Assert.False(Play.leave_Confirm_Popup.ActiveSelf);
        Assert.True(h.Settings.HasKey("_id"));
        Assert.True(UiActivity.instance.Playing_screen.ActiveSelf);

        h.Tap("btn_MenuLogout");
        h.Tap("btn_leave_confirm");
        Assert.Single(h.Socket.RequestsOf("LOGOUT"));
        Assert.False(h.Settings.HasKey("_id"));
        Assert.True(UiActivity.instance.Login_Screen.ActiveSelf);

        // After the result, leaving loses nothing: no question.
        var h2 = InGame();
        // Builds on a second harness with its own socket, so the single LOGOUT counted below is
        // the one sent after the result.
        h2.Push("WD", "1", WinnerDeclared("fullwin", 0));
        UiActivity.instance.menu_Screen.SetActive(true);
        h2.Tap("btn_MenuLogout");
        Assert.False(Play.leave_Confirm_Popup.ActiveSelf);
        Assert.Single(h2.Socket.RequestsOf("LOGOUT"));
    }

    [Fact]
    public void TheWindowsCloseButtonAsksDuringAGameAndAResultCallsTheQuestionOff()
    {
        var h = NewClient();
        // CloseRequested returns true when the window may close at once, as here without a game.
        // During a game it returns false and opens the leave question, and QuitWanted turns true
        // once the player confirms.
        Assert.True(h.App.CloseRequested());

        h = InGame();
        Assert.False(h.App.CloseRequested());
        Assert.True(h.Visible("leave_Confirm_Popup"));
        h.Tap("btn_leave_keep");
        Assert.False(h.App.QuitWanted);

        Assert.False(h.App.CloseRequested());
        h.Tap("btn_leave_confirm");
        Assert.True(h.App.QuitWanted);

        h = InGame();
        // Both questions are open when the result arrives. It must close the two of them, since
        // there is no longer a game to leave or surrender, and the next close request passes
        // without a question.
        h.App.CloseRequested();
        h.Tap("surrender_Button");
        h.Push("WD", "1", WinnerDeclared("fulllose", 1));
        Assert.False(Play.leave_Confirm_Popup.ActiveSelf);
        Assert.False(Play.surrender_Confirm_Popup.ActiveSelf);
        Assert.True(h.App.CloseRequested());
    }

    [Fact]
    public void ADrawOfferStandsUntilTheOpponentPlaysOnThenItsLapseIsSaid()
    {
        var h = InGame();
        Assert.Equal("", Play.txt_draw_status.Text);
        h.Tap("request_Draw_Button");
        Assert.Equal(PlayingScreenScript.DrawOfferedText, Play.txt_draw_status.Text);
        // The offerer's own move keeps it open, as the server does.
        h.Push("TT", "1", Verdict("win", 0, (5, 4), (4, 4)));
        Assert.Equal(PlayingScreenScript.DrawOfferedText, Play.txt_draw_status.Text);
        // The second argument is the side that moved. Side 1 playing on without an answer lets the
        // offer lapse, so drawOfferOpen turns false and the text changes.
        h.Push("TT", "1", Verdict("win", 1, (2, 0), (3, 0)));
        Assert.Equal(PlayingScreenScript.DrawLapsedText, Play.txt_draw_status.Text);
        Assert.False(Play.drawOfferOpen);
        // The lapse notice stays until the next verdict, here the player's own move, and is then
        // cleared.
        h.Push("TT", "1", Verdict("win", 0, (4, 4), (3, 4)));
        Assert.Equal("", Play.txt_draw_status.Text);

        // Offered again and accepted: the game ends and the word goes.
        h.Tap("request_Draw_Button");
        // A draw has no winner, yet the message still names a position; the shown reason does not
        // depend on it.
        h.Push("WD", "1", new JsonObject { ["result"] = "draw", ["user"] = new JsonObject { ["position"] = 0 }, ["reason"] = "draw" });
        Assert.Equal("", Play.txt_draw_status.Text);
        Assert.Equal("by agreement", Play.result_reason!.Text);
    }

    // result, position told, reason, the line shown ("" for none)
    [Theory]
    [InlineData("fullwin", 0, "flag", "the enemy flag fell")]
    [InlineData("fullwin", 1, "flag", "your flag fell")]
    [InlineData("fullwin", 0, "arrival", "your flag reached the far row")]
    [InlineData("fullwin", 1, "arrival", "the enemy flag reached your back row")]
    [InlineData("fullwin", 1, "time", "on time")]
    [InlineData("fulllose", 1, "surrender", "your opponent surrendered")]
    [InlineData("fulllose", 0, "surrender", "you surrendered")]
    [InlineData("fullwin", 0, "left", "your opponent left the game")]
    [InlineData("draw", 0, "draw", "by agreement")]
    [InlineData("draw", 0, "time", "")]
    [InlineData("fullwin", 0, "meteor", "")]
    [InlineData("fullwin", 0, null, "")]
    public void TheReasonIsASecondLineUnderTheResultAndWithoutOneThePopupIsAsBefore(string result, int told, string? reason, string line)
    {
        // The client sits at 0. For "fullwin" the told position is the winner's, for "fulllose"
        // the loser's: "fullwin" told 1 by flag reads "your flag fell", while "fulllose" told 1 by
        // surrender reads "your opponent surrendered". An unknown reason, none, or a draw on time
        // gives no line.
        var h = InGame();
        var panel = Play.result_Panel!;
        // Taken before the result is pushed, as the layout without a reason line; the checks below
        // measure from these values.
        var (size, at, hint) = (panel.Size, panel.Position, Play.result_hint!.Position);
        var data = WinnerDeclared(result, told);
        if (reason != null) data["reason"] = reason;
        h.Push("WD", "1", data);

        Assert.Equal(line != "", Play.result_reason!.ActiveInHierarchy);
        Assert.Equal(line, Play.result_reason.Text);
        // With a reason the panel grows by one line height, moves by half of it, and the hint
        // moves by the whole. Without one, grow is 0 and nothing may shift.
        var grow = line != "" ? PlayingScreenScript.ReasonLineHeight : 0f;
        Assert.Equal(size.Y + grow, panel.Size.Y);
        Assert.Equal(at.Y - grow / 2f, panel.Position.Y);
        Assert.Equal(hint.Y + grow, Play.result_hint.Position.Y);
        // The text of the result itself is the one it always was.
        Assert.Contains(Play.result_text.Text, new[] { PlayingScreenScript.WonText, PlayingScreenScript.WonBySurrenderText, PlayingScreenScript.LostText, PlayingScreenScript.DrawnText });

        // The next game's result without a reason puts the popup back as it was.
        h.Tap("btn_result_close");
        h.Tap("exit_Button");
        h.StartGame(Referee.WithDefaults(), 0);
        h.Push("WD", "1", WinnerDeclared("fullwin", 0));
        // Guards against growth that adds up from game to game: size and hint must be back at the
        // values taken before the first result.
        Assert.False(Play.result_reason.ActiveSelf);
        Assert.Equal(size, panel.Size);
        Assert.Equal(hint, Play.result_hint.Position);
    }

    [Fact]
    public void TheWaitingPanelCountsTheSecondsOfEachWait()
    {
        var h = NewClient();
        Play.waiting_for_opponent.SetActive(true);
        h.Advance(0.1f);
        Assert.Equal("Waiting 0:00", Play.txt_waiting_seconds.Text);
        // 0.1 + 61 seconds make 61.1, shown as whole seconds in minutes: 1:01.
        h.Advance(61f);
        Assert.Equal("Waiting 1:01", Play.txt_waiting_seconds.Text);
        Play.waiting_for_opponent.SetActive(false);
        // Time passing while the panel is hidden must not count. Shown again, the clock starts
        // from zero, so 2.1 seconds read 0:02 and not 1:08.
        h.Advance(5f);
        Play.waiting_for_opponent.SetActive(true);
        h.Advance(2.1f);
        Assert.Equal("Waiting 0:02", Play.txt_waiting_seconds.Text);
    }
}
