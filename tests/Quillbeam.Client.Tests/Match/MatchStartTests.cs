/*
 * Takes the match screen from arranging the pieces to the first moments of a game and checks what
 * is visible, what is sent and which sounds play. NewClient gives each test a client past the
 * start-up login, with the own id set and the playing screen open; Play and Board read static
 * instances, so a client has to exist before either is used. Taps go in through the harness and
 * requests are read back from its socket, while server data arrives through DeployAnswered or as a
 * payload handed straight to the screen script. Starting a game takes two accepted deployments:
 * one for the arrangement and one after the opponent is chosen.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. The board, the
/// screen script and the own id are static, so a test running beside this one would swap them in
/// the middle of a check.
/// </summary>
[Collection("client")]
public class MatchStartTests
{
    [Fact]
    public void TheScreenStartsInTheArrangingPhase()
    {
        var h = NewClient();
        Assert.True(h.Visible("deploy_Button"));
        Assert.True(h.Visible("txt_Position_Toops"));
        Assert.True(h.Visible("more_option"));
        // The name doubles as the assertion message, so a failure tells which element was left
        // showing.
        foreach (var hidden in new[] { "start_Button", "surrender_Button", "request_Draw_Button", "exit_Button", "waiting_for_opponent",
                     "Arrow_object", "close_more_option", "draw_Reqeust_Popup", "playwithPopup", "levelPopup", "preset_Popup" })
        {
            Assert.False(h.Find(hidden).ActiveInHierarchy, hidden);
        }
        Assert.False(Play.result_Popup.ActiveInHierarchy);
        Assert.Equal(120f, Play.waitTime);
        Assert.Equal("", Play.game_type);
    }

    /// <summary>
    /// The order of the children stands for the drawing order here: a popup with a higher index
    /// than the speech area counts as lying above it.
    /// </summary>
    [Fact]
    public void ThePopupsStandAboveWhatTheChatAddsToTheScreen()
    {
        NewClient();
        var children = UiActivity.instance.Playing_screen.Children.ToList();
        var speech = children.IndexOf(Play.Opponent_message_Area);
        // IndexOf gives -1 for a missing node, and then any popup found on the screen would pass
        // the comparison below.
        Assert.True(speech >= 0);
        foreach (var above in new[] { Play.close_more_option, Play.playwithPopup, Play.levelPopup, Play.preset_Popup, Play.draw_Reqeust_Popup, Play.result_Popup })
        {
            Assert.True(children.IndexOf(above) > speech, above.Name);
        }
    }

    [Fact]
    public void DeployingSendsTheArrangementAndOffersStart()
    {
        var h = NewClient();
        // The first tap picks up general5 and the second puts it on a free square, so the request
        // below has it in row 6, column 1, and an empty text at its old place in row 5, column 4.
        h.TapCell(5, 4);
        h.TapCell(6, 1);
        h.Tap("deploy_Button");
        var deploy = (JsonArray)h.Socket.RequestsOf("DEPLOY").Single()["data"]!["deploy"]!;
        // The whole board is sent, 8 rows of 9 columns, with empty text for free squares,
        // including the far rows where the player has no pieces.
        Assert.Equal(8, deploy.Count);
        Assert.All(deploy, row => Assert.Equal(9, ((JsonArray)row!).Count));
        Assert.Equal("general5", (string?)deploy[6]![1]);
        Assert.Equal("", (string?)deploy[5]![4]);
        Assert.Equal("", (string?)deploy[0]![0]);
        // The busy overlay is up because the server has not answered yet; is_Deployed also stays
        // false, as pressing deploy alone does not commit the player to a game.
        Assert.True(h.Ui.preloader.ActiveSelf);
        Assert.Contains("deploy", h.Audio.Played);
        Assert.True(h.Visible("start_Button"));
        Assert.False(h.Find("deploy_Button").ActiveInHierarchy);
        Assert.False(h.Find("txt_Position_Toops").ActiveInHierarchy);
        Assert.False(Board.is_Deployed);
    }

    /// <summary>
    /// The game request has to wait for the second deployment's answer. The choice is remembered in
    /// game_type and OnStart_Deploy, and the next accepted deployment then triggers QV or QVA.
    /// </summary>
    [Theory]
    [InlineData("btn_play_world", "QV", "qv")]
    [InlineData("btn_play_ai btn_level_play", "QVA", "qva")] // the computer's level comes in between
    public void StartingDeploysFirstAndAsksForTheGameOnTheAnswer(string choice, string code, string gameType)
    {
        var h = NewClient();
        h.Tap("deploy_Button");
        h.DeployAnswered();
        h.Tap("start_Button");
        Assert.True(h.Visible("playwithPopup"));
        // Forgets the sound of the first deployment, so that the check below proves the second one
        // is silent.
        h.Audio.Played.Clear();
        // One tap for the world game, two for the computer: "btn_play_ai btn_level_play" splits
        // into the opponent button and then the level button.
        foreach (var tap in choice.Split(' '))
            h.Tap(tap);
        Assert.Equal(gameType, Play.game_type);
        Assert.False(h.Find("playwithPopup").ActiveInHierarchy);
        Assert.False(h.Find("levelPopup").ActiveInHierarchy);
        // One request came from the deploy button and one from the choice just made.
        Assert.Equal(2, h.Socket.RequestsOf("DEPLOY").Count());
        Assert.DoesNotContain("deploy", h.Audio.Played);
        Assert.True(Board.is_Deployed);
        Assert.True(Play.OnStart_Deploy);
        Assert.Empty(h.Socket.RequestsOf(code));

        h.DeployAnswered();
        // Single fails on none as well as on two, so the answer must lead to exactly one game
        // request.
        var request = h.Socket.RequestsOf(code).Single();
        Assert.Equal("", (string?)request["data"]!["data"]);
        Assert.True(h.Visible("start_Button"));
    }

    [Fact]
    public void ThePlayWithPopupClosesWithoutSending()
    {
        var h = NewClient();
        h.Tap("deploy_Button");
        h.DeployAnswered();
        h.Tap("start_Button");
        h.Tap("btn_playwith_close");
        Assert.False(h.Find("playwithPopup").ActiveInHierarchy);
        // Still the one request from the deploy button: closing the popup must not start the
        // second deployment.
        Assert.Single(h.Socket.RequestsOf("DEPLOY"));
    }

    /// <summary>
    /// A relative picture path is joined to the site address, and a ranking of 2 lights the first
    /// two of the five stars.
    /// </summary>
    [Fact]
    public void TheOwnProfileShowsNamePictureAndStars()
    {
        var h = NewClient();
        Play.UpdatePlayerData(new JsonObject { ["name"] = "Ada", ["pp"] = "image/avatar/ada.png", ["ranking"] = 2 });
        Assert.Equal("Ada", Play.txt_user_name.Text);
        Assert.Equal("http://site.test/image/avatar/ada.png", h.Downloader.Requested.Single());
        // The downloader holds requests until told to finish, so the picture can be checked only
        // after this.
        h.Downloader.CompleteAll();
        Assert.Equal("http://site.test/image/avatar/ada.png", Play.img_User_Profile_Picutre.Picture!.Name);
        Assert.Equal(new[] { true, true, false, false, false }, Play.ratingStartArray.Select(s => s.Tint == PictureRules.LitStar));
    }

    /// <summary>
    /// The name is set first, then the ranking is read, then the picture is requested. The
    /// exception therefore leaves the new name in place and no download behind.
    /// </summary>
    [Fact]
    public void ARankingThatIsNotANumberStopsBeforeThePicture()
    {
        var h = NewClient();
        Assert.Throws<PayloadException>(() => Play.UpdatePlayerData(new JsonObject { ["name"] = "Ada", ["pp"] = "a.png", ["ranking"] = "many" }));
        Assert.Equal("Ada", Play.txt_user_name.Text);
        Assert.Empty(h.Downloader.Requested);
    }

    /// <summary>
    /// The side is decided by the first id alone: if it is the own id the side is 0, otherwise 1.
    /// The third case shows this, as neither id is the player's and the side is still 1.
    /// </summary>
    [Theory]
    [InlineData(0, OwnId, OtherId)]
    [InlineData(1, OtherId, OwnId)]
    [InlineData(1, OtherId, "someone-else")]
    public void TheSideFollowsTheIdOfTheFirstPlayer(int expected, string id0, string id1)
    {
        var h = NewClient();
        // The payload goes straight to the screen script here, without the messages that lead up
        // to a game, so the test sets the flags itself.
        Board.is_Deployed = Board.is_playing = true;
        Play.OnUpdateOppUserProfileData(Referee.WithDefaults().StartPayload(id0, id1));
        Assert.Equal(expected, Play.player_Position);
        Assert.Equal(1 - expected, Play.opponent_Position);
        Assert.Equal(expected == 0 ? "Bo" : "Ada", Play.txt_Opponent_user_name.Text);
        // The two default players cover both kinds of address: Bo's is complete and stays as it
        // is, Ada's is relative and gets the site in front.
        Assert.Equal(expected == 0 ? "https://pics.test/bo.png" : "http://site.test/image/avatar/ada.png", h.Downloader.Requested.Single());
        Assert.Equal(expected == 0 ? 2 : 3, Play.opponent_ratingStartArray.Count(s => s.Tint == PictureRules.LitStar));
        Assert.True(h.Visible("surrender_Button"));
        Assert.True(h.Visible("request_Draw_Button"));
        Assert.False(h.Find("start_Button").ActiveInHierarchy);
        Assert.False(h.Find("deploy_Button").ActiveInHierarchy);
        Assert.True(h.Visible("Arrow_object"));
        // The marker belongs to server square (0, 0), wherever that square stands on the player's
        // screen.
        Assert.Equal(Cell(0, 0).Position, Play.Arrow_object.Position);
    }

    [Fact]
    public void TheOptionsPanelFoldsOutAndBack()
    {
        var h = NewClient();
        h.Tap("more_option");
        Assert.True(h.Visible("close_more_option"));
        Assert.False(h.Find("more_option").ActiveInHierarchy);
        h.Tap("options_close");
        Assert.False(h.Find("close_more_option").ActiveInHierarchy);
        Assert.True(h.Visible("more_option"));
        // One click for opening the panel and one for closing it.
        Assert.Equal(2, h.Audio.Played.Count(c => c == "button_click"));
    }

    [Fact]
    public void RankingAsksTheServerAndOpensTheList()
    {
        var h = NewClient();
        h.Tap("more_option");
        // Drops the click that opened the panel; the two counted below both come from the single
        // tap on the ranking button.
        h.Audio.Played.Clear();
        h.Tap("btn_ranking");
        Assert.Single(h.Socket.RequestsOf("RANKING"));
        Assert.True(h.Ui.ranking_Screen.ActiveSelf);
        Assert.False(Play.close_more_option.ActiveSelf);
        Assert.Equal(2, h.Audio.Played.Count(c => c == "button_click"));
    }

    /// <summary>
    /// The same button has two uses: during a game it opens the message popup, otherwise it opens
    /// the chat screen and sends SMO.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChatWritesToTheOpponentOnlyDuringAGame(bool playing)
    {
        var h = NewClient();
        // The popup is built here and given to the lobby chat. It starts hidden, so its state
        // afterwards shows whether the button opened it.
        var popup = h.Root.Add(new Node("send_Chat_Popup"));
        popup.SetActive(false);
        h.LobbyChat.send_Chat_Popup = popup;
        Board.is_playing = playing;
        Play.OnChatButtonClick();
        Assert.Equal(playing, popup.ActiveSelf);
        Assert.Equal(!playing, h.Ui.Chat_Screen.ActiveSelf);
        Assert.Equal(!playing, h.Socket.RequestsOf("SMO").Any());
    }

    [Fact]
    public void MenuAndSettingsOpenOverTheMatch()
    {
        var h = NewClient();
        h.Tap("more_option");
        h.Tap("btn_menu");
        Assert.True(h.Ui.menu_Screen.ActiveSelf);
        Play.OnSettingButtonClick();
        Assert.True(h.Ui.setting_Screen.ActiveSelf);
        // The match screen has to stay active underneath, so that the player is still in it when
        // the other screens close.
        Assert.True(h.Ui.Playing_screen.ActiveSelf);
    }
}
