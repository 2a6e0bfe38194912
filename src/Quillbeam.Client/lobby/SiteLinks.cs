using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Lobby;

/// <summary>
/// The web addresses the lobby opens. Each comes from the build settings; when one is not set it
/// points at the game server's own web site (the reference server serves /help and /developer).
/// </summary>
public static class SiteLinks
{
    public const string LocalSite = "http://127.0.0.1:5000/";

    public static string SiteBase(BuildSettings s)
    {
        if (!string.IsNullOrEmpty(s.SiteBaseUrl)) return s.SiteBaseUrl.EndsWith('/') ? s.SiteBaseUrl : s.SiteBaseUrl + "/";
        return SiteOfServer(s.ServerUrl) ?? LocalSite;
    }

    public static string Help(BuildSettings s) => string.IsNullOrEmpty(s.HelpUrl) ? SiteBase(s) + "help" : s.HelpUrl;

    public static string Developer(BuildSettings s) => string.IsNullOrEmpty(s.DeveloperUrl) ? SiteBase(s) + "developer" : s.DeveloperUrl;

    /// <summary>The web site of a socket endpoint: same host and port, ws becomes http and wss https.</summary>
    public static string? SiteOfServer(string serverUrl)
    {
        if (string.IsNullOrEmpty(serverUrl) || !Uri.TryCreate(serverUrl, UriKind.Absolute, out var u)) return null;
        var scheme = u.Scheme switch { "ws" => "http", "wss" => "https", "http" or "https" => u.Scheme, _ => null };
        if (scheme == null) return null;
        return new UriBuilder(scheme, u.Host, u.Port).Uri.GetLeftPart(UriPartial.Authority) + "/";
    }
}
