using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class MatchEndTests
{
    private static ClientHarness InGame(int position)
    {
        var h = NewClient();
        h.StartGame(Referee.WithDefaults(), position);
        Play.TurnTimer(Turn(position, 30000));
        h.Audio.Played.Clear();
        return h;
    }

    [Theory]
    [InlineData(0, "fullwin", 0, PlayingScreenScript.WonText, "game_won")]
    [InlineData(1, "fullwin", 0, PlayingScreenScript.LostText, "game_over")]
    [InlineData(1, "fullwin", 1, PlayingScreenScript.WonText, "game_won")]
    [InlineData(0, "fulllose", 1, PlayingScreenScript.WonBySurrenderText, "game_won")]
    [InlineData(0, "fulllose", 0, PlayingScreenScript.LostText, "game_over")]
    [InlineData(1, "draw", 0, PlayingScreenScript.DrawnText, "game_over")]
    [InlineData(0, "anything", 1, PlayingScreenScript.DrawnText, "game_over")]
    public void TheResultIsToldFromTheOwnSide(int position, string result, int told, string text, string sound)
    {
        var h = InGame(position);
        Play.OnWinnerDeclare(WinnerDeclared(result, told));
        Assert.True(Play.result_Popup.ActiveInHierarchy);
        Assert.Equal(text, Play.result_text.Text);
        Assert.Equal(new[] { sound }, h.Audio.Played);
        Assert.Equal(0f, Play.img_user_turn.FillAmount);
        Assert.Equal(0f, Play.img_opponent_turn.FillAmount);
        Assert.True(Board.is_playing);
        Assert.True(h.Visible("surrender_Button"));
    }

    [Fact]
    public void AWinWithoutItsPlayerStopsAfterThePopup()
    {
        var h = InGame(0);
        Play.result_text.Text = "before";
        Assert.Throws<PayloadException>(() => Play.OnWinnerDeclare(new() { ["result"] = "fullwin" }));
        Assert.True(Play.result_Popup.ActiveSelf);
        Assert.Equal("before", Play.result_text.Text);
        Assert.Empty(h.Audio.Played);
        Assert.Equal(1f, Play.img_user_turn.FillAmount);

        Play.OnWinnerDeclare(new() { ["result"] = "draw" });
        Assert.Equal(PlayingScreenScript.DrawnText, Play.result_text.Text);
    }

    [Fact]
    public void ClosingTheResultRevealsTheOpponentsPieces()
    {
        var h = InGame(1);
        Play.OnWinnerDeclare(WinnerDeclared("fullwin", 1));
        // One opponent piece of a type that has no face keeps its back.
        Cell(6, 0).Sel().general_type = "dragon";
        h.Audio.Played.Clear();
        h.Tap("btn_result_close");
        Assert.False(Play.result_Popup.ActiveSelf);
        Assert.True(h.Visible("exit_Button"));
        foreach (var hidden in new[] { "start_Button", "deploy_Button", "surrender_Button", "request_Draw_Button" })
        {
            Assert.False(h.Find(hidden).ActiveInHierarchy, hidden);
        }
        Assert.Equal("pieces/faces/flag.png", Cell(7, 4).Picture!.Source);
        Assert.Equal("pieces/faces/general5.png", Cell(5, 4).Picture!.Source);
        Assert.Equal("pieces/back.png", Cell(6, 0).Picture!.Source);
        // Own pieces are not touched.
        Assert.Equal("pieces/free/general5.png", Cell(2, 4).Picture!.Source);
        Assert.Empty(h.Audio.Played);
    }

    [Fact]
    public void AConcealingServersRevealShowsEachOpponentPieceWhereItEnded()
    {
        var h = NewClient();
        var referee = Referee.WithDefaults();
        h.DeployAnswered();
        h.Push("QV", "1", referee.StartPayload(OtherId, OwnId, viewer: 1));
        Assert.All(AllSquares().Where(s => Cell(s.m, s.n).Tag == "enemy"), s => Assert.Equal("", Sel(s.m, s.n).general_type));
        // The opponent's general5 steps forward from (5, 4) to (4, 4) before the end.
        Play.UpdateResult(referee.Move(0, (5, 4), (4, 4)));
        var end = WinnerDeclared("fullwin", 1);
        end["reveal"] = referee.Reveal(1);
        // A square the reveal does not name as the opponent's keeps its back.
        end["reveal"]![7]![4] = new System.Text.Json.Nodes.JsonObject { ["p"] = "", ["t"] = "" };
        Play.OnWinnerDeclare(end);
        h.Tap("btn_result_close");
        Assert.Equal("pieces/faces/general5.png", Cell(4, 4).Picture!.Source);
        Assert.Equal("general5", Sel(4, 4).general_type);
        Assert.Equal("pieces/faces/general4.png", Cell(6, 3).Picture!.Source);
        Assert.Equal("pieces/back.png", Cell(7, 4).Picture!.Source);
        Assert.Equal("pieces/free/general5.png", Cell(2, 4).Picture!.Source);
    }

    [Fact]
    public void DrawOffersAndSurrenderSendWithoutTheOverlay()
    {
        var h = InGame(0);
        h.Tap("request_Draw_Button");
        Assert.Single(h.Socket.RequestsOf("DR"));
        Assert.True(h.Visible("request_Draw_Button"));

        Play.OnDrawRequestRecived(WinnerDeclared("", 1));
        Assert.True(h.Visible("draw_Reqeust_Popup"));
        h.Tap("btn_draw_decline");
        Assert.False(Play.draw_Reqeust_Popup.ActiveSelf);
        Assert.Empty(h.Socket.RequestsOf("DRC"));

        Play.OnDrawRequestRecived(WinnerDeclared("", 1));
        h.Tap("btn_draw_accept");
        Assert.False(Play.draw_Reqeust_Popup.ActiveSelf);
        Assert.Single(h.Socket.RequestsOf("DRC"));

        // Surrender is asked first (see the confirmation tests); confirmed, it goes out as the others.
        h.Tap("surrender_Button");
        h.Tap("btn_surrender_confirm");
        Assert.Equal("", (string?)h.Socket.RequestsOf("SURRENDER").Single()["data"]!["data"]);
        Assert.False(h.Ui.preloader.ActiveSelf);
        Assert.Equal(5, h.Audio.Played.Count(c => c == "button_click"));
    }

    [Fact]
    public void LeavingRebuildsTheBoardInTheStartingArrangement()
    {
        var h = InGame(1);
        Play.img_opponent_Profile_Picutre.Picture = new Picture("them", "them");
        Play.UpdateResult(Verdict("win", 1, (2, 4), (3, 4)));
        Play.OnWinnerDeclare(WinnerDeclared("fullwin", 1));
        h.Tap("btn_result_close");
        var old = Board.ary.ToArray();
        h.Audio.Played.Clear();
        h.Tap("exit_Button");

        Assert.True(h.Ui.Dashboard_Screen.ActiveSelf);
        Assert.False(h.Ui.Playing_screen.ActiveSelf);
        Assert.Equal(2, h.Audio.Played.Count(c => c == "button_click"));
        Assert.False(Board.is_playing);
        Assert.False(Board.is_Deployed);
        Assert.Equal("", Play.txt_Opponent_user_name.Text);
        // The stars are put out: the dashboard's unlit colour, not a white that reads as lit.
        Assert.All(Play.opponent_ratingStartArray, s => Assert.Equal(Quillbeam.Client.Lobby.PictureRules.UnlitStar, s.Tint));
        Assert.Same(Play.default_avtar_image, Play.img_opponent_Profile_Picutre.Picture);
        Assert.False(Play.Arrow_object.ActiveSelf);
        Assert.Null(Board.Selected);

        h.Ui.CloseAllScreens();
        h.Ui.Playing_screen.SetActive(true);
        Assert.True(h.Visible("deploy_Button"));
        Assert.True(h.Visible("txt_Position_Toops"));
        Assert.False(h.Find("exit_Button").ActiveInHierarchy);
        Assert.False(Play.close_more_option.ActiveSelf);
        Assert.Equal(72, Board.cell_parent.Children.Count);
        Assert.Empty(Board.ary.Intersect(old));
        var arrangement = PieceSet.DefaultArrangement();
        foreach (var (m, n) in AllSquares())
        {
            Assert.Equal((m, n), ScreenSquare(Cell(m, n)));
            Assert.Equal((m, n), (Sel(m, n).m, Sel(m, n).n));
            Assert.Equal(arrangement[9 * m + n], Sel(m, n).general_type);
            Assert.Equal(arrangement[9 * m + n], Board.general_position_array[m, n]);
            Assert.Equal(arrangement[9 * m + n] != "" ? CellLook.Normal : CellLook.Hidden, Cell(m, n).Tint);
            Assert.NotEqual(CellLook.Enemy, Cell(m, n).Tag);
        }
        // A fresh board is arranged and played like the first.
        h.TapCell(6, 2);
        h.TapCell(6, 1);
        Assert.Equal("general3", Board.general_position_array[6, 1]);
    }

    [Fact]
    public void TheRebuiltBoardShowsTheDesignInUse()
    {
        NewClient();
        Constants.piece_type = "skull_piece";
        Play.OnResetGame();
        Assert.Equal("pieces/skull_piece/general5.png", Cell(5, 4).Picture!.Source);
        Assert.Same(Play.toop_Background_Image, Cell(6, 1).Picture);
    }

    [Fact]
    public void ACancelledGameRequestLeavesAFreshScreenWithTheTryAgainPopup()
    {
        var h = NewClient();
        Play.waiting_for_opponent.SetActive(true);
        Board.is_Deployed = Board.is_playing = true;
        Play.OnSQVRecived(new());
        Assert.True(h.Ui.Playing_screen.ActiveSelf);
        Assert.True(h.Ui.try_Again_popup_Screen.ActiveSelf);
        Assert.False(h.Ui.Dashboard_Screen.ActiveSelf);
        Assert.False(Board.is_playing);
        Assert.True(h.Visible("deploy_Button"));
        h.Tap("btn_try_again_ok");
        Assert.False(h.Ui.try_Again_popup_Screen.ActiveSelf);
        Assert.False(Play.waiting_for_opponent.ActiveSelf);
    }
}
