using System.Reflection;
using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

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
        SoundManagerScript.instance.PlayButtonClickSound();
        if (string.IsNullOrEmpty(Context.Platform.Build.GoogleClientId))
        {
            ShowToast.instance.ToAndroidClipBoard(SocialSignInNotice.NotConfigured("Google"));
            return;
        }
        // Social sign-in: the provider flow lands in a later change.
        NotBuilt(nameof(OnGoogleloginButtonClick));
        ShowToast.instance.ToAndroidClipBoard(SocialSignInNotice.NotAvailable("Google"));
    }

    /// <summary>The plugin's failure: logged only; the player stays on the login screen.</summary>
    public void GoogleSignInErrorCallback(string errorMsg) => Log.Info("Google sign-in failed: " + errorMsg);
}

/// <summary>What the social buttons say while their sign-in is not set up.</summary>
public static class SocialSignInNotice
{
    public static string NotConfigured(string provider) => $"{provider} sign-in is not configured";
    public static string NotAvailable(string provider) => $"{provider} sign-in is not available yet";
}
