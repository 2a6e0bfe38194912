using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quillbeam.Client.Platform.Social;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Server.StandIn;

namespace Quillbeam.Client.Tests.Social;

public class SocialFlowTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly StandInFixture _idp;
    private readonly BlockingCollection<Action> _mainThread = new();

    public SocialFlowTests(StandInFixture idp) => _idp = idp;

    /// <summary>Runs posted callbacks until one of them sets the result.</summary>
    private T Pump<T>(Func<T?> result) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (result() == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "no callback within 15 s");
            if (_mainThread.TryTake(out var work, 100)) work();
        }
        return result()!;
    }

    private GoogleSettings GoogleSettings() => new("desk.apps", _idp.BaseUrl + "/standin/google/auth", _idp.BaseUrl + "/standin/google/token");

    [Fact]
    public void GoogleSignInDeliversTheAccountRecordWithItsIdToken()
    {
        var flow = new OAuthLoopbackFlow(new FollowingBrowser(), Http, TimeSpan.FromSeconds(10));
        var google = new DesktopGoogleSignIn(GoogleSettings(), flow, _mainThread.Add);
        string? json = null, error = null;
        google.SignIn("desk.apps", j => json = j, e => error = e);
        Pump(() => json ?? error);

        Assert.Null(error);
        var record = JsonNode.Parse(json!)!.AsObject();
        Assert.Equal(StandInProvider.GoogleUserId, (string?)record["Id"]);
        Assert.Equal(StandInProvider.UserEmail, (string?)record["Email"]);
        Assert.Equal(StandInProvider.UserName, (string?)record["DisplayName"]);
        Assert.Equal(3, ((string)record["Token"]!).Split('.').Length);
    }

    [Fact]
    public void AClosedBrowserIsACancelledSignIn()
    {
        var flow = new OAuthLoopbackFlow(new ClosedBrowser(), Http, TimeSpan.FromMilliseconds(300));
        var google = new DesktopGoogleSignIn(GoogleSettings(), flow, _mainThread.Add);
        string? error = null;
        google.SignIn("desk.apps", _ => error = "succeeded?", e => error = e);
        Assert.Equal("cancelled", Pump(() => error));
    }

    [Fact]
    public async Task ARedirectWithAnotherStateIsRefused()
    {
        // The browser comes back with a state value that this run never issued.
        var browser = new FollowingBrowser { Rewrite = url => url.Replace("state=", "state=x") };
        var flow = new OAuthLoopbackFlow(browser, Http, TimeSpan.FromSeconds(10));
        var result = await flow.AuthorizeAsync(new OAuthRequest(GoogleSettings().AuthUrl, GoogleSettings().TokenUrl, "desk.apps", "openid"));
        Assert.Equal("state mismatch", result.Error);
        Assert.Contains("code_challenge_method=S256", browser.Opened.Single());
        Assert.Contains("redirect_uri=http%3A%2F%2F127.0.0.1%3A", browser.Opened.Single());
    }

    [Fact]
    public void FacebookLoginGivesATokenWithItsUserIdAndTheGraphAnswersWithTheName()
    {
        var settings = new FacebookSettings("fb-app", _idp.BaseUrl + "/standin/facebook/dialog/oauth",
            _idp.BaseUrl + "/standin/facebook/oauth/access_token", _idp.BaseUrl + "/standin/facebook/graph/");
        var hides = new List<bool>();
        var sdk = new DesktopFacebookSdk(settings, new OAuthLoopbackFlow(new FollowingBrowser(), Http, TimeSpan.FromSeconds(10)), Http, _mainThread.Add, new ListLog());
        var ready = false;
        sdk.Init(() => ready = true, hides.Add);
        Pump(() => ready ? "" : null);
        Assert.True(sdk.IsInitialized);

        FacebookLoginResult? login = null;
        sdk.LogInWithReadPermissions(new[] { "public_profile", "email", "user_friends" }, r => login = r);
        Pump(() => login);
        Assert.True(sdk.IsLoggedIn, login!.Error);
        Assert.Equal(StandInProvider.FacebookUserId, sdk.CurrentAccessToken!.UserId);
        Assert.Equal(new[] { false, true }, hides);

        FacebookGraphResult? me = null;
        sdk.API("/me?fields=name,gender", r => me = r);
        Pump(() => me);
        Assert.Null(me!.Error);
        Assert.Equal(StandInProvider.UserName, me.ResultDictionary!["name"]);
    }

    [Fact]
    public void ALaterLoginThatFailsOrALogOutLeavesNoTokenOfTheEarlierOne()
    {
        var settings = new FacebookSettings("fb-app", _idp.BaseUrl + "/standin/facebook/dialog/oauth",
            _idp.BaseUrl + "/standin/facebook/oauth/access_token", _idp.BaseUrl + "/standin/facebook/graph/");
        var browser = new FollowingBrowser();
        var sdk = new DesktopFacebookSdk(settings, new OAuthLoopbackFlow(browser, Http, TimeSpan.FromSeconds(10)), Http, _mainThread.Add, new ListLog());
        sdk.Init(() => { }, _ => { });
        FacebookLoginResult? login = null;
        sdk.LogInWithReadPermissions(new[] { "public_profile" }, r => login = r);
        Pump(() => login);
        Assert.True(sdk.IsLoggedIn);

        // The second dialog does not come back as the app sent it: that login fails.
        browser.Rewrite = url => url.Replace("state=", "state=x");
        login = null;
        sdk.LogInWithReadPermissions(new[] { "public_profile" }, r => login = r);
        Pump(() => login);
        Assert.NotNull(login!.Error);
        Assert.False(sdk.IsLoggedIn);
        Assert.Null(sdk.CurrentAccessToken);

        browser.Rewrite = null;
        login = null;
        sdk.LogInWithReadPermissions(new[] { "public_profile" }, r => login = r);
        Pump(() => login);
        Assert.True(sdk.IsLoggedIn);
        sdk.LogOut();
        Assert.Null(sdk.CurrentAccessToken);
    }
}
