using Quillbeam.Client.Platform;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Client.Tests.Lobby;

namespace Quillbeam.Client.Tests.Accounts;

[Collection("client")]
public class GuestAndSocialTests
{
    [Fact]
    public void EveryGuestSignUpSendsTheSamePayload()
    {
        var h = LobbyHarness.NewClient();
        h.Tap("btn_Guest");
        Assert.True(h.Ui.preloader.ActiveSelf);
        // The busy overlay takes the taps while the request is out.
        h.Tap("btn_Guest");
        Assert.Single(h.Sent("SP"));
        h.Ui.preloader.SetActive(false);
        h.Tap("btn_Guest");
        var sent = h.Sent("SP");
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0].ToJsonString(), sent[1].ToJsonString());
        Assert.Equal("""{"en":"SP","name":"Guest","email":"","loginType":"guest","socialId":"","pp":"","password":""}""", sent[0].ToJsonString());
        Assert.True(h.Ui.preloader.ActiveSelf);
        Assert.Equal(new[] { "Login_Screen" }, h.VisibleScreens());
    }

    [Theory]
    [InlineData("btn_Facebook", "Facebook sign-in is not configured")]
    [InlineData("btn_Google", "Google sign-in is not configured")]
    public void ASocialButtonWithoutItsSettingSaysSoAndSendsNothing(string button, string notice)
    {
        var h = LobbyHarness.NewClient(build: new BuildSettings { SiteBaseUrl = "http://site.test/" });
        h.Tap(button);
        Assert.Equal(new[] { notice }, h.Notices());
        Assert.Empty(h.Socket.Requests);
        Assert.Equal(new[] { "Login_Screen" }, h.VisibleScreens());
    }

    [Fact]
    public void TheLoginScreenShowsTheVersion()
    {
        var h = LobbyHarness.NewClient();
        Assert.StartsWith("Version ", h.Find<Quillbeam.SceneEngine.TextNode>("txt_Version").Text);
    }
}
