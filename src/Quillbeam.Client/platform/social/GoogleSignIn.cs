using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.Client.Platform.Social;

/// <summary>
/// What the game relies on from Google sign-in: sign in with a web client id and deliver the
/// account record as JSON text ("Id", "Token", "Email", "DisplayName", "FamilyName", "PhotoUrl"),
/// or an error text. Callbacks run on the frame loop.
/// </summary>
public interface IGoogleSignIn
{
    void SignIn(string webClientId, Action<string> onSuccess, Action<string> onError);
}

/// <summary>Google settings of the build; the client id empty means Google sign-in is not offered.</summary>
public sealed record GoogleSettings(string ClientId, string AuthUrl, string TokenUrl, string ClientSecret = "")
{
    public bool IsConfigured => ClientId.Length > 0 && AuthUrl.Length > 0 && TokenUrl.Length > 0;
}

/// <summary>
/// Google on the desktop: the OAuth flow in the system browser (PKCE, loopback redirect) for an
/// ID token. The record's fields are read from the token's claims for display only; the server
/// verifies the token itself before it believes any of them.
/// </summary>
public sealed class DesktopGoogleSignIn : IGoogleSignIn
{
    private readonly GoogleSettings _settings;
    private readonly OAuthLoopbackFlow _flow;
    private readonly Action<Action> _post;

    public DesktopGoogleSignIn(GoogleSettings settings, OAuthLoopbackFlow flow, Action<Action> post)
    {
        _settings = settings;
        _flow = flow;
        _post = post;
    }

    public void SignIn(string webClientId, Action<string> onSuccess, Action<string> onError)
    {
        if (!_settings.IsConfigured || webClientId.Length == 0)
        {
            _post(() => onError("Google sign-in is not configured"));
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await _flow.AuthorizeAsync(new OAuthRequest(_settings.AuthUrl, _settings.TokenUrl, webClientId, "openid email profile")
                {
                    ClientSecret = _settings.ClientSecret,
                });
                var idToken = result.Tokens?["id_token"]?.ToString();
                if (idToken == null)
                {
                    var why = result.Error ?? "no ID token";
                    _post(() => onError(why));
                    return;
                }
                var json = AccountRecord(idToken);
                _post(() => onSuccess(json));
            }
            catch (Exception e)
            {
                var why = e.GetType().Name;
                _post(() => onError(why));
            }
        });
    }

    /// <summary>The account record for an ID token, its fields taken from the token's claims.</summary>
    internal static string AccountRecord(string idToken)
    {
        var claims = ReadClaims(idToken);
        string C(string k) => claims?[k]?.ToString() ?? "";
        return new JsonObject
        {
            ["Id"] = C("sub"),
            ["Token"] = idToken,
            ["Email"] = C("email"),
            ["DisplayName"] = C("name"),
            ["FamilyName"] = C("family_name"),
            ["PhotoUrl"] = C("picture"),
        }.ToJsonString();
    }

    private static JsonObject? ReadClaims(string jwt)
    {
        var parts = jwt.Split('.');
        if (parts.Length < 2) return null;
        var s = parts[1].Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try
        {
            return JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(s))) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
