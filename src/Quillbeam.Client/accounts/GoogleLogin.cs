using System.Reflection;
using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Accounts;

/// <summary>
/// Google sign-in and the login screen's version label. The sign-in itself (the provider's flow
/// in the system browser) comes with social sign-in; until then the button says it is not set up.
/// </summary>
public sealed class GoogleLogin : Controller
{
    public static GoogleLogin instance = null!;

    public TextNode txt_Version = null!;

    public GoogleLogin(ClientContext context) : base(context)
    {
        instance = this;
    }

    public override void StartUp()
    {
        txt_Version.Text = "Version " + AppVersion();
    }

    public static string AppVersion()
    {
        var asm = typeof(GoogleLogin).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    public void OnGoogleloginButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        var google = Context.Platform.Google;
        if (google == null)
        {
            Context.Toast.ToAndroidClipBoard(SocialSignInNotice.NotConfigured("Google"));
            return;
        }
        google.SignIn(Context.Platform.Build.GoogleClientId, GoogleSignInSuccessCallback, GoogleSignInErrorCallback);
    }

    /// <summary>The plugin's success: the account record as JSON text.</summary>
    public void GoogleSignInSuccessCallback(string googleSignInAccountJson)
    {
        JsonObject? account;
        try
        {
            account = JsonNode.Parse(googleSignInAccountJson) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            account = null;
        }
        if (account == null)
        {
            GoogleSignInErrorCallback("");
            return;
        }
        string Field(string key) => account[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        // The token is for the server alone: it is never logged.
        Log.Info($"Google account: {Field("DisplayName")}, {Field("Email")}, {Field("FamilyName")}, {Field("Id")}, {Field("PhotoUrl")}");
        Context.Link.SendData("SP", new JsonObject
        {
            ["en"] = "SP",
            ["name"] = Field("DisplayName"),
            ["email"] = Field("Email"),
            ["loginType"] = "google",
            ["socialId"] = Field("Id"),
            ["pp"] = Field("PhotoUrl"),
            ["password"] = Field("Token"),
        }, true);
    }

    /// <summary>The plugin's failure: logged only; the player stays on the login screen.</summary>
    public void GoogleSignInErrorCallback(string errorMsg) => Log.Info("Google sign-in failed: " + errorMsg);
}

/// <summary>What the social buttons say while their sign-in is not set up.</summary>
public static class SocialSignInNotice
{
    public static string NotConfigured(string provider) => $"{provider} sign-in is not configured";
}
