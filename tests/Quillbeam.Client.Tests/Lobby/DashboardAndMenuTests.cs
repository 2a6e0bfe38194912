using Quillbeam.Client.Accounts;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Lobby;

[Collection("client")]
public class DashboardAndMenuTests
{
    private static ClientHarness OnDashboard(bool playing = false)
    {
        var h = LobbyHarness.NewClient();
        h.SignIn();
        GamePlay.instance.is_playing = playing;
        return h;
    }

    [Fact]
    public void TheStoreOverTheDashboardAsksEveryTime()
    {
        var h = OnDashboard();
        DashBoard.instance.OnStoreButtonClick();
        DashBoard.instance.OnStoreButtonClick();
        Assert.Equal(2, h.Sent("STORE").Count);
        Assert.Equal("""{"data":""}""", h.Sent("STORE")[0].ToJsonString());
        Assert.Equal(new[] { "Dashboard_Screen", "store_Screen" }, h.VisibleScreens());
    }

    [Fact]
    public void TheStoreFromTheMenuHidesTheMenu()
    {
        var h = OnDashboard();
        h.Tap("btn_Menu");
        Assert.Equal(new[] { "Dashboard_Screen", "menu_Screen" }, h.VisibleScreens());
        h.Tap("btn_MenuStore");
        Assert.Equal(new[] { "Dashboard_Screen", "store_Screen" }, h.VisibleScreens());
        Assert.Single(h.Sent("STORE"));
    }

    [Fact]
    public void TappingBesideTheMenuClosesIt()
    {
        var h = OnDashboard();
        h.Tap("btn_Menu");
        h.Tap(h.Find("menu_panel").Find("title")!);
        Assert.True(UiActivity.instance.menu_Screen.ActiveSelf);
        h.Tap("btn_MenuBackground");
        Assert.False(UiActivity.instance.menu_Screen.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProfileAndHelpRespectARunningGame(bool playing)
    {
        var h = OnDashboard(playing);
        UiActivity.instance.CloseAllScreens();
        UiActivity.instance.Playing_screen.SetActive(true);
        UiActivity.instance.menu_Screen.SetActive(true);

        MenuScreenScript.instance.OnMenuHelpButtonclick();
        MenuScreenScript.instance.OnMenuProfileButtonclick();
        if (playing)
        {
            Assert.Equal(new[] { "You are in between game, Try after game ends" }, h.Notices());
            Assert.Empty(h.Browser.Opened);
            Assert.Equal(new[] { "menu_Screen", "Playing_screen" }, h.VisibleScreens());
        }
        else
        {
            Assert.Empty(h.Notices());
            Assert.Equal(new[] { "http://site.test/" }, h.Browser.Opened);
            Assert.Equal(new[] { "Dashboard_Screen" }, h.VisibleScreens());
        }
    }

    [Fact]
    public void HelpAndMoreAppsOpenTheirPages()
    {
        var h = OnDashboard();
        h.Tap("btn_Help");
        MenuScreenScript.instance.OnMoreAppButtonClick();
        Assert.Equal(new[] { "http://site.test/help", "http://site.test/developer" }, h.Browser.Opened);
    }

    [Fact]
    public void MenuPlayKeepsTheMatchScreenAsItIsWhileTheDashboardsPlayResetsIt()
    {
        var h = OnDashboard();
        var leave = PlayingScreenScript.instance.exit_Button;
        leave.SetActive(true);
        h.Tap("btn_Menu");
        h.Tap("btn_MenuPlay");
        Assert.Equal(new[] { "Playing_screen" }, h.VisibleScreens());
        Assert.True(leave.ActiveSelf);

        DashBoard.instance.OnMenuButtonClick();
        DashBoard.instance.OnPlayButtonClick();
        Assert.Equal(new[] { "Playing_screen" }, h.VisibleScreens());
        Assert.False(leave.ActiveSelf);
        Assert.True(PlayingScreenScript.instance.txt_Position_Toops.ActiveSelf);
        Assert.False(PlayingScreenScript.instance.waiting_for_opponent.ActiveSelf);
    }

    [Fact]
    public void LogOutErasesTheStoreAndTheAccountIdAndStartsAgainFresh()
    {
        var h = OnDashboard(playing: true);
        StoreScreenScript.instance.OnBuyPieceButtonClick();
        h.Settings.SetString("gridmode", "off");
        h.Tap("btn_Menu");
        h.Tap("btn_MenuLogout");

        Assert.Empty(h.Settings.Values);
        Assert.Equal(new[] { "Login_Screen" }, h.VisibleScreens());
        Assert.Equal("""{"data":""}""", Assert.Single(h.Sent("LOGOUT")).ToJsonString());
        Assert.True(UiActivity.instance.preloader.ActiveSelf);
        Assert.Equal("skull_piece", Constants.piece_type);
        // No later reconnection may sign the player back in.
        Assert.Equal("", Constants._id);
        NormalLoginScript.instance.DelayAutoLogin();
        Assert.Empty(h.Sent("JU"));
        h.Advance(MenuScreenScript.LogoutOverlaySeconds + 0.05f);
        Assert.False(UiActivity.instance.preloader.ActiveSelf);

        var next = LobbyHarness.NewClient(h.Settings);
        next.Advance(2f);
        Assert.Empty(next.Sent("JU"));
        Assert.Equal("free", Constants.piece_type);
        Assert.Equal("free", next.Settings.GetString("piece_type"));
    }
}
