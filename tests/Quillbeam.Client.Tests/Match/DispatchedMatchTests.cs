/*
 * Pushes server messages by their codes through the harness and checks what the match screen and
 * board make of them. A push takes a code, a status ("1" for success, "0" for failure) and the
 * data, and the tests then read Play, Board and the log. Several of them send positions and times
 * as text or refuse a request, because the client must cope with both.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>The match's messages as they arrive: through the socket and the dispatcher.</summary>
[Collection("client")]
public class DispatchedMatchTests
{
    [Fact]
    public void AResultAnnouncedWithAFailureIsStillShown()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 1);
        // Side "0" lost, told as text, and the client sits at 1, so it has won by surrender
        // although the status is a failure.
        h.Push("WD", "0", new JsonObject { ["msg"] = "Game over", ["result"] = "fulllose", ["user"] = new JsonObject { ["position"] = "0" } });
        Assert.True(Play.result_Popup.ActiveSelf);
        Assert.Equal(PlayingScreenScript.WonBySurrenderText, Play.result_text.Text);
    }

    [Fact]
    public void ADrawOfferIsShownOnlyToTheOtherSide()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        // The client sits at 0, so this first offer is its own coming back and must not open the
        // popup.
        h.Push("DR", "1", new JsonObject { ["user"] = new JsonObject { ["position"] = 0 } });
        Assert.False(Play.draw_Reqeust_Popup.ActiveSelf);
        h.Push("DR", "1", new JsonObject { ["user"] = new JsonObject { ["position"] = 1 } });
        Assert.True(Play.draw_Reqeust_Popup.ActiveSelf);
    }

    [Fact]
    public void ACancelledRequestWhileWaitingBringsTheTryAgainPopup()
    {
        var h = NewClient();
        h.Tap("deploy_Button");
        h.DeployAnswered();
        h.Tap("start_Button");
        h.Tap("btn_play_ai");
        h.Tap("btn_level_play");
        // Answers the second deployment, which PLAY sends; the first was answered before the start
        // button was tapped.
        h.DeployAnswered();
        Assert.Single(h.Socket.RequestsOf("QVA"));
        h.Push("QV", "1", new JsonObject { ["status"] = "waiting" });
        // Arrives while the client waits for an opponent. It must end the wait and bring the
        // deploy button back, so the player can try again.
        h.Push("SQV", "1", new JsonObject());
        Assert.True(h.Visible("try_Again_popup_Screen"));
        Assert.True(h.Visible("deploy_Button"));
        Assert.False(Board.is_playing);
        h.Tap("btn_try_again_ok");
        Assert.False(h.Find("try_Again_popup_Screen").ActiveInHierarchy);
        Assert.False(Play.waiting_for_opponent.ActiveSelf);
    }

    [Fact]
    public void TurnsAndVerdictsRunTheRings()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        h.Push("ST", "1", Turn("1", "20000"));
        h.Advance(10f);
        // The turn lasts 20000 milliseconds and 10 seconds have passed, so the ring stands at
        // half; the range allows for rounding.
        Assert.InRange(Play.img_opponent_turn.FillAmount, 0.49f, 0.51f);
        h.Push("TT", "1", Verdict("win", 1, (2, 4), (3, 4)));
        Assert.Equal(0f, Play.img_opponent_turn.FillAmount);
        Assert.Equal("", Sel(2, 4).general_type);
        Assert.Equal("general5", Sel(3, 4).general_type);
    }

    [Fact]
    public void PresetsArriveThroughTheirAnswers()
    {
        var h = NewClient();
        var list = new JsonArray(new JsonObject { ["deploy"] = Board.ArrangementJson(), ["count"] = 3 });
        h.Push("PRESET", "1", new JsonObject { ["list"] = list });
        Assert.Equal("Board 3", Play.preset_3.Text);

        var rows = new JsonArray();
        for (var r = 0; r < 8; r++)
        {
            var row = new JsonArray();
            // The saved board holds a single piece, the flag at (7, 8). The default flag square
            // (7, 4) must therefore become empty, which shows that loading replaces the board and
            // does not add to it.
            for (var c = 0; c < 9; c++) row.Add(new JsonObject { ["p"] = r == 7 && c == 8 ? 1 : 0, ["t"] = r == 7 && c == 8 ? "flag" : "" });
            rows.Add(row);
        }
        h.Push("LOADPRESET", "1", new JsonObject { ["board"] = rows });
        Assert.Equal("flag", Board.general_position_array[7, 8]);
        Assert.Equal("", Board.general_position_array[7, 4]);
        Assert.False(h.Ui.preloader.ActiveSelf);

        // A slot with nothing saved is refused: the board stays.
        h.Push("LOADPRESET", "0", new JsonObject { ["msg"] = "No board saved in this slot" });
        Assert.Equal("flag", Board.general_position_array[7, 8]);
    }

    [Fact]
    public void AnUnreadableVerdictIsLoggedAndTheNextOneIsApplied()
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), 0);
        var bad = Verdict("win", 1, (2, 4), (3, 4));
        // Columns run from 0 to 8, so 40 is off the board. The verdict must be dropped whole,
        // leaving general5 on (2, 4), and must not stop the next message from being handled.
        bad["move"] = new JsonArray(3, 40);
        h.Push("TT", "1", bad);
        Assert.Equal("general5", Sel(2, 4).general_type);
        Assert.True(h.Log.Has("off the board"));
        h.Push("TT", "1", Verdict("win", 1, (2, 4), (3, 4)));
        Assert.Equal("general5", Sel(3, 4).general_type);
    }
}
