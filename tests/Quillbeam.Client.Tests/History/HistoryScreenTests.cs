/*
 * Drives the history screen from the outside: taps open it, h.Socket records the requests it
 * sends, and h.Push plays the server's answers or h.Advance lets the waiting time run out. A list
 * request comes first, then a tap on a row asks for one game, which either opens the replay or
 * leaves the list with a sentence or a notice. Some tests set static fields such as Constants._id,
 * so the class belongs to the "client" collection and does not run beside the others in it.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.History;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.History;

/// <summary>The list of games and the rating chart, and a server that cannot or will not answer.</summary>
[Collection("client")]
public class HistoryScreenTests
{
    /// <summary>
    /// Shows the dashboard directly, without a sign-in exchange, so that the first HISTORY request
    /// a test sees is one it caused.
    /// </summary>
    private static ClientHarness OnDashboard()
    {
        var h = NewClient();
        h.Ui.CloseAllScreens();
        h.Ui.Dashboard_Screen.SetActive(true);
        return h;
    }

    [Fact]
    public void TheListShowsEachGameFromThePlayersSideNewestFirst()
    {
        var h = OnDashboard();
        h.Tap("btn_History");
        var request = Assert.Single(h.Socket.RequestsOf("HISTORY"));
        Assert.Equal("{}", request["data"]!.ToJsonString());
        // Waiting is told by the status line alone; the overlay that would cover the screen stays
        // hidden.
        Assert.False(h.Ui.preloader.ActiveSelf);
        Assert.Equal(HistoryScreenScript.LoadingText, h.Find<TextNode>("txt_History_Status").Text);

        h.Push("HISTORY", "1", HistoryKit.HistoryPayload());
        Assert.False(h.Visible("txt_History_Status"));
        // The rows keep the order of the payload, whose dates already run from the newest to the
        // oldest.
        var rows = h.App.Context.History.history_Parent.Children.Select(r => r.GetBehaviour<HistoryRow>()!).ToList();
        string[] Texts(HistoryRow r) => new[] { r.txt_Opponent.Text, r.txt_Result.Text, r.txt_Reason.Text, r.txt_Moves.Text, r.txt_Change.Text };
        // The change column comes from the payload's "change": 12 gives "+12", an empty string
        // gives "unrated", and -8 gives "–8" with an en dash, so a plain hyphen would fail here.
        Assert.Equal(new[] { "Bo", "Won", "flag reached the far row", "17 moves", "+12" }, Texts(rows[0]));
        Assert.Equal(new[] { "Computer · Hard", "Lost", "flag taken", "41 moves", "unrated" }, Texts(rows[1]));
        Assert.Equal(new[] { "Cy", "Draw", "agreed", "88 moves", "–8" }, Texts(rows[2]));
        Assert.True(rows[1].img_Computer.ActiveSelf);
        Assert.False(rows[1].img_Pp.ActiveSelf);
        // The payload holds only a relative picture path; the client has to put the site's address
        // in front of it.
        Assert.Contains("http://site.test/image/avatar/bo.png", h.Downloader.Requested);
        // The expected text comes from the same wording method, so this ties the row to the
        // payload's date and not to one format or time zone.
        Assert.Equal(HistoryWording.Date(DateTimeOffset.FromUnixTimeMilliseconds(1798097400000L)), rows[0].txt_Date.Text);

        var history = h.App.Context.History;
        Assert.Equal("Rating 1212", history.txt_Rating.Text);
        // The best is the highest of the payload's ratings 1208, 1200 and 1212, and each of the
        // three becomes a point of the chart.
        Assert.Equal("Best 1212", history.txt_Best.Text);
        Assert.Equal(3, history.chart.Chart!.Points.Count);
    }

    [Fact]
    public void TheMenuOpensItTooButNotDuringAGame()
    {
        var h = OnDashboard();
        h.Tap("btn_Menu");
        h.Tap("btn_MenuHistory");
        Assert.True(h.Ui.history_Screen.ActiveSelf);
        Assert.False(h.Ui.menu_Screen.ActiveSelf);
        Assert.Single(h.Socket.RequestsOf("HISTORY"));

        // From here the same menu entry is tried during a game, reached through the playing
        // screen's own buttons.
        h.Board.is_playing = true;
        h.Ui.CloseAllScreens();
        h.Ui.Playing_screen.SetActive(true);
        h.Tap("more_option");
        h.Tap("btn_menu");
        h.Tap("btn_MenuHistory");
        Assert.Equal(HistoryScreenScript.DuringGameText, h.Notice.Text);
        Assert.True(h.Ui.Playing_screen.ActiveSelf);
        // Still the one request from the first opening: the refusal comes before anything is sent.
        Assert.Single(h.Socket.RequestsOf("HISTORY"));
    }

    /// <summary>
    /// An answer with code "0" is a refusal. The message "Unknown request" is replaced by a fixed
    /// sentence, other messages are quoted after the client's own words, and silence counts once
    /// AnswerSeconds have passed, here by half a second.
    /// </summary>
    public static TheoryData<string, Action<ClientHarness>, string> SilentOrRefusing => new()
    {
        { "refuses the unknown code", h => h.Push("HISTORY", "0", new JsonObject { ["msg"] = "Unknown request" }), HistoryScreenScript.RefusedText },
        { "never answers", h => h.Advance(HistoryScreenScript.AnswerSeconds + 0.5f), HistoryScreenScript.SilentText },
        { "refuses for a reason of its own", h => h.Push("HISTORY", "0", new JsonObject { ["msg"] = "Please verify your email first" }),
            "The history could not be loaded: Please verify your email first" },
    };

    [Theory]
    [MemberData(nameof(SilentOrRefusing))]
    public void AServerWithoutHistoryLeavesASentenceAndAUsableScreen(string server, Action<ClientHarness> answer, string sentence)
    {
        var h = OnDashboard();
        h.Tap("btn_History");
        answer(h);
        // The case's name is passed as the failure message, which is why this is Assert.True and
        // not Assert.Equal.
        Assert.True(sentence == h.Find<TextNode>("txt_History_Status").Text, server);
        Assert.False(h.Ui.preloader.ActiveSelf);
        Assert.Empty(h.App.Context.History.history_Parent.Children);
        h.Tap("btn_History_Close");
        Assert.True(h.Ui.Dashboard_Screen.ActiveSelf);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("ERROR"));
    }

    /// <summary>
    /// Both cases are played after the list has arrived and a row was tapped, so the game request
    /// is the one left waiting.
    /// </summary>
    public static TheoryData<string, Action<ClientHarness>, string> GameNotGiven => new()
    {
        { "refused", h => h.Push("GAME", "0", new JsonObject { ["msg"] = "This game is not yours" }), HistoryScreenScript.GameRefusedText },
        { "never sent", h => h.Advance(HistoryScreenScript.AnswerSeconds + 0.5f), HistoryScreenScript.GameSilentText },
    };

    [Theory]
    [MemberData(nameof(GameNotGiven))]
    public void AGameTheServerDoesNotGiveLeavesTheList(string how, Action<ClientHarness> answer, string sentence)
    {
        var h = OnDashboard();
        h.Tap("btn_History");
        h.Push("HISTORY", "1", HistoryKit.HistoryPayload());
        h.Tap("history_row");
        answer(h);
        Assert.True(sentence == h.Find<TextNode>("txt_History_Status").Text, how);
        Assert.True(h.Ui.history_Screen.ActiveSelf);
        // The rows stay, so the player can pick another game without loading the list again.
        Assert.Equal(3, h.App.Context.History.history_Parent.Children.Count);
        // A late answer to a request given up is let go.
        h.Push("GAME", "1", HistoryKit.GamePayload(0, HistoryKit.ScriptVerdicts()));
        Assert.False(h.Ui.replay_Screen.ActiveSelf);
    }

    [Fact]
    public void AGameWhoseVerdictsDoNotFitItsBoardIsRefusedWithANotice()
    {
        var h = OnDashboard();
        h.Tap("btn_History");
        h.Push("HISTORY", "1", HistoryKit.HistoryPayload());
        h.Tap("history_row");
        var verdicts = HistoryKit.ScriptVerdicts();
        // Position 1 answers from a square where none of its pieces stands.
        verdicts[1]["start"] = new JsonArray(4, 4);
        // The server's answer is a success; it is refused only when the moves are played on the
        // board. Index 1 is counted as move 2, and square (4, 4) is named e4: column 4 is e, row 4
        // is 8 - 4.
        h.Push("GAME", "1", HistoryKit.GamePayload(0, verdicts));
        Assert.Equal("This game cannot be replayed: move 2: position 1 has no piece on e4", h.Notice.Text);
        Assert.True(h.Ui.history_Screen.ActiveSelf);
        Assert.False(h.Ui.replay_Screen.ActiveSelf);
        Assert.False(h.Visible("txt_History_Status"));
    }

    [Fact]
    public void AnotherAccountNeverSeesTheLastOnesGames()
    {
        var h = OnDashboard();
        h.Tap("btn_History");
        h.Push("HISTORY", "1", HistoryKit.HistoryPayload());
        h.Tap("btn_History_Close");
        // The account changes under the same running client, so the screen still holds the first
        // account's rows and rating when it is opened again.
        Constants._id = "someone-else";
        h.Tap("btn_History");
        // The second request is left unanswered, so a row or rating seen now could only be the
        // first account's.
        Assert.Empty(h.App.Context.History.history_Parent.Children);
        Assert.Equal(HistoryScreenScript.LoadingText, h.Find<TextNode>("txt_History_Status").Text);
        Assert.Equal("", h.App.Context.History.txt_Rating.Text);
    }

    [Fact]
    public void APlayingReplayStopsWhenAnotherScreenTakesItsPlace()
    {
        var h = ReplayTests.OpenScriptedReplay(own: 0);
        var replay = h.App.Context.Replay;
        h.Tap("btn_Replay_Play");
        h.Advance(1.1f);
        Assert.Equal(1, replay.Step);
        h.Ui.CloseAllScreens();
        h.Ui.Playing_screen.SetActive(true);
        // Counted after the screens have changed, so that only sounds made by a replay still
        // running would raise it.
        var sounds = h.Audio.Played.Count;
        // At a move a second, a replay that went on would have made three more steps by now.
        h.Advance(3f);
        Assert.Equal(1, replay.Step);
        Assert.False(replay.IsPlaying);
        Assert.Equal(sounds, h.Audio.Played.Count);
    }
}
