using System.Text.Json.Nodes;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Platform.Social;
using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Social;

/// <summary>A Facebook that answers as the test says, at once.</summary>
internal sealed class ScriptedFacebook : IFacebookSdk
{
    public bool IsInitialized { get; set; }
    public bool IsLoggedIn => CurrentAccessToken != null;
    public FacebookAccessToken? CurrentAccessToken { get; set; }
    public FacebookAccessToken? TokenOnLogin;
    public FacebookGraphResult GraphAnswer = new(null, new Dictionary<string, object?> { ["name"] = "Fay Book" });
    public int Activations;
    public IReadOnlyList<string>? Permissions;
    public string? Query;
    public Action<bool>? OnHide;

    public void Init(Action initCallback, Action<bool> onHideGame)
    {
        OnHide = onHideGame;
        IsInitialized = true;
        initCallback();
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        Permissions = permissions;
        CurrentAccessToken = TokenOnLogin;
        callback(new FacebookLoginResult(TokenOnLogin == null, null));
    }

    public int LogOuts;

    public void LogOut()
    {
        LogOuts++;
        CurrentAccessToken = null;
    }

    public void API(string query, Action<FacebookGraphResult> callback)
    {
        Query = query;
        callback(GraphAnswer);
    }
}

internal sealed class ScriptedGoogle : IGoogleSignIn
{
    public string? Json;
    public string? Error;
    public string? ClientId;

    public void SignIn(string webClientId, Action<string> onSuccess, Action<string> onError)
    {
        ClientId = webClientId;
        if (Json != null) onSuccess(Json);
        else onError(Error ?? "");
    }
}

[Collection("client")]
public class SocialSignInTests
{
    private const string FbToken = "EAAB-secret-token";
    private static readonly BuildSettings Build = new() { GraphApiBaseUrl = "https://graph.example.test/", GoogleClientId = "web.apps" };

    [Fact]
    public void FacebookSignsInWithItsTokenAsProof()
    {
        var fb = new ScriptedFacebook { TokenOnLogin = new FacebookAccessToken(FbToken, "4242") };
        var h = new ClientHarness(build: Build, facebook: fb);
        Assert.Equal(1, fb.Activations);

        h.Tap("btn_Facebook");

        Assert.Equal(new[] { "public_profile", "email", "user_friends" }, fb.Permissions);
        Assert.Equal("/me?fields=name,gender", fb.Query);
        Assert.True(h.Ui.Dashboard_Screen.ActiveSelf);
        Assert.False(h.Ui.Login_Screen.ActiveSelf);
        Assert.Equal("Fay Book", h.Dashboard.txt_user_name.Text);
        var sp = Assert.Single(h.Socket.RequestsOf("SP"))["data"]!.AsObject();
        Assert.Equal(
            """{"en":"SP","name":"Fay Book","email":"","loginType":"facebook","socialId":"4242","pp":"https://graph.example.test/4242/picture?type=large","password":"EAAB-secret-token"}""",
            sp.ToJsonString());
        Assert.False(h.Log.Has(FbToken));
        Assert.DoesNotContain("button_click", h.Audio.Played);
    }

    [Fact]
    public void ACancelledFacebookLoginIsOnlyLogged()
    {
        var h = new ClientHarness(build: Build, facebook: new ScriptedFacebook());
        h.Tap("btn_Facebook");
        Assert.True(h.Log.Has("User cancelled login"));
        Assert.Empty(h.Socket.RequestsOf("SP"));
        Assert.True(h.Ui.Login_Screen.ActiveSelf);
        Assert.False(h.Log.Has("notice: "));
    }

    [Fact]
    public void LoggingOutForgetsTheFacebookToken()
    {
        var fb = new ScriptedFacebook { TokenOnLogin = new FacebookAccessToken("fb-token", "fb-user") };
        var h = new ClientHarness(build: Build, facebook: fb);
        h.Tap("btn_Facebook");
        Assert.True(fb.IsLoggedIn);
        MenuScreenScript.instance.OnMenuLogoutButtonclick();
        Assert.Equal(1, fb.LogOuts);
        Assert.False(fb.IsLoggedIn);
    }

    [Fact]
    public void AGraphErrorIsLoggedAndNothingIsSent()
    {
        var fb = new ScriptedFacebook { TokenOnLogin = new FacebookAccessToken(FbToken, "4242"), GraphAnswer = new FacebookGraphResult("Graph is down", null) };
        var h = new ClientHarness(build: Build, facebook: fb);
        h.Tap("btn_Facebook");
        Assert.True(h.Log.Has("Graph is down"));
        Assert.Empty(h.Socket.RequestsOf("SP"));
        Assert.True(h.Ui.Dashboard_Screen.ActiveSelf);
    }

    [Fact]
    public void TheFacebookScreensStopTheGameClockWhileTheyCoverIt()
    {
        var fb = new ScriptedFacebook();
        var h = new ClientHarness(build: Build, facebook: fb);
        fb.OnHide!(false);
        Assert.Equal(0f, h.Clock.TimeScale);
        fb.OnHide(true);
        Assert.Equal(1f, h.Clock.TimeScale);
    }

    [Fact]
    public void GoogleSendsTheAccountRecordWithItsIdToken()
    {
        var google = new ScriptedGoogle
        {
            Json = """{"Id":"g-1","Token":"eyJ.id.token","Email":"gee@example.test","DisplayName":"Gee","FamilyName":"Oogle","PhotoUrl":"https://photos.example.test/g.png"}""",
        };
        var h = new ClientHarness(build: Build, google: google);
        h.Tap("btn_Google");
        Assert.Equal("web.apps", google.ClientId);
        var sp = Assert.Single(h.Socket.RequestsOf("SP"))["data"]!.AsObject();
        Assert.Equal(
            """{"en":"SP","name":"Gee","email":"gee@example.test","loginType":"google","socialId":"g-1","pp":"https://photos.example.test/g.png","password":"eyJ.id.token"}""",
            sp.ToJsonString());
        Assert.True(h.Ui.preloader.ActiveSelf);
        Assert.False(h.Log.Has("eyJ.id.token"));
    }

    [Theory]
    [InlineData(null, "popup closed")]
    [InlineData("not json", null)]
    [InlineData("[1,2]", null)]
    public void AFailedGoogleSignInIsOnlyLogged(string? json, string? error)
    {
        var h = new ClientHarness(build: Build, google: new ScriptedGoogle { Json = json, Error = error });
        h.Tap("btn_Google");
        Assert.True(h.Log.Has("Google sign-in failed: " + (error ?? "")));
        Assert.Empty(h.Socket.RequestsOf("SP"));
        Assert.False(h.Ui.preloader.ActiveSelf);
        Assert.False(h.Log.Has("notice: "));
    }
}

