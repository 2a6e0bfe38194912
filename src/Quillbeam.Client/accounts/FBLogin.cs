namespace Quillbeam.Client;

/// <summary>
/// Social and guest sign-in. Facebook's own flow (SDK start, login, Graph API request) lands with
/// social sign-in in a later change; until then its button says the method is not set up. This
/// controller also creates the Google and guest controllers, which have no slot of their own in
/// the client's creation list.
/// </summary>
public sealed class FBLogin : Controller
{
    public static FBLogin instance = null!;

    public string userId = "";
    public string UserProfile_Url = "";
    public string user_name = "";

    public FBLogin(ClientContext context) : base(context)
    {
        instance = this;
        _ = new GoogleLogin(context);
        _ = new GuestLoginScript(context);
    }

    public override void StartUp()
    {
        GoogleLogin.instance.StartUp();
        GuestLoginScript.instance.StartUp();
    }

    /// <summary>The Facebook button. No click sound, as the provider's own screen follows.</summary>
    public void OnFbLoginButtonclick()
    {
        if (string.IsNullOrEmpty(Context.Platform.Build.FacebookAppId))
        {
            ShowToast.instance.ToAndroidClipBoard(SocialSignInNotice.NotConfigured("Facebook"));
            return;
        }
        // STUB (social sign-in): start the login with "public_profile", "email", "user_friends" and AuthCallback.
        NotBuilt(nameof(OnFbLoginButtonclick));
        ShowToast.instance.ToAndroidClipBoard(SocialSignInNotice.NotAvailable("Facebook"));
    }

    /// <summary>The provider's screens stop the game clock while they cover the game.</summary>
    public void OnHideGame(bool isGameShown)
    {
        Engine.Clock.TimeScale = isGameShown ? 1f : 0f;
    }

    // STUB (social sign-in): InitCallback, AuthCallback(result) and DisplayUserName(result) come with the provider flow.
    public void InitCallback() => NotBuilt(nameof(InitCallback));
}
