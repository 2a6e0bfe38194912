/*
 * Builds the desktop sign-ins from the build settings; both share one OAuthLoopbackFlow and one
 * HttpClient, and post their callbacks through the queue.
 */
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Platform.Social;

/// <summary>Makes the Facebook and Google sign-ins that the build's settings allow; a provider without settings stays null.</summary>
public static class SocialServices
{
    /// <summary>
    /// Static, so repeated Create calls reuse it. Its 20 seconds limit each request on its own,
    /// within the flow's longer timeout for the whole sign-in.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public static (IFacebookSdk? Facebook, IGoogleSignIn? Google) Create(BuildSettings build, IBrowser browser, MainThreadQueue queue, IDiagnosticLog log)
    {
        var flow = new OAuthLoopbackFlow(browser, Http);
        var fb = new FacebookSettings(build.FacebookAppId, build.FacebookAuthUrl, build.FacebookTokenUrl, build.GraphApiBaseUrl);
        var google = new GoogleSettings(build.GoogleClientId, build.GoogleAuthUrl, build.GoogleTokenUrl, build.GoogleClientSecret);
        return (
            fb.IsConfigured ? new DesktopFacebookSdk(fb, flow, Http, queue.Post, log) : null,
            google.IsConfigured ? new DesktopGoogleSignIn(google, flow, queue.Post) : null);
    }
}
