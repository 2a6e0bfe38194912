using System.Text.Json.Nodes;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Platform.Social;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Accounts;

/// <summary>
/// Facebook sign-in. The "SP" payload carries the Facebook access token in "password" so that the
/// server can check with Facebook who signed in; a user id alone proves nothing.
/// </summary>
public sealed class FBLogin : Controller
{
    public static FBLogin instance = null!;

    public string userId = "";
    public string UserProfile_Url = "";
    public string user_name = "";

    private static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    public FBLogin(ClientContext context) : base(context)
    {
        instance = this;
    }

    private IFacebookSdk? Sdk => Context.Platform.Facebook;

    public override void StartUp()
    {
        if (Sdk == null) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        if (Sdk?.IsInitialized == true) Sdk.ActivateApp();
    }

    /// <summary>The provider's screens stop the game clock while they cover the game.</summary>
    public void OnHideGame(bool isGameShown)
    {
        Engine.Clock.TimeScale = isGameShown ? 1f : 0f;
    }

    /// <summary>The Facebook button. No click sound, as the provider's own screen follows.</summary>
    public void OnFbLoginButtonclick()
    {
        if (Sdk == null)
        {
            Context.Toast.ToAndroidClipBoard(SocialSignInNotice.NotConfigured("Facebook"));
            return;
        }
        Sdk.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void AuthCallback(FacebookLoginResult result)
    {
        var token = Sdk?.CurrentAccessToken;
        if (Sdk?.IsLoggedIn != true || token == null)
        {
            Log.Info("User cancelled login");
            return;
        }
        UserProfile_Url = Context.Platform.Build.GraphApiBaseUrl + token.UserId + "/picture?type=large";
        userId = token.UserId;
        Context.Ui.Dashboard_Screen.SetActive(true);
        Context.Ui.Login_Screen.SetActive(false);
        Sdk.API("/me?fields=name,gender", DisplayUserName);
    }

    public void DisplayUserName(FacebookGraphResult result)
    {
        if (result.Error != null)
        {
            Log.Info(result.Error);
            return;
        }
        var name = result.ResultDictionary?.TryGetValue("name", out var n) == true ? n?.ToString() ?? "" : "";
        Log.Info(name);
        user_name = name;
        Context.Dashboard.txt_user_name.Text = user_name;
        Context.Link.SendData("SP", new JsonObject
        {
            ["en"] = "SP",
            ["name"] = user_name,
            ["email"] = "",
            ["loginType"] = "facebook",
            ["socialId"] = userId,
            ["pp"] = UserProfile_Url,
            ["password"] = Sdk?.CurrentAccessToken?.TokenString ?? "",
        }, true);
    }
}
