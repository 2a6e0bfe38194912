using System.Text.Json.Nodes;

namespace Quillbeam.Client.Platform.Social;

/// <summary>The current Facebook access token: the token text and whose it is.</summary>
public sealed record FacebookAccessToken(string TokenString, string UserId);

/// <summary>The outcome of a login; <see cref="Error"/> says why there is no token.</summary>
public sealed record FacebookLoginResult(bool Cancelled, string? Error);

/// <summary>A Graph API answer: an error text, or the answer's members.</summary>
public sealed record FacebookGraphResult(string? Error, IReadOnlyDictionary<string, object?>? ResultDictionary);

/// <summary>
/// What the game relies on from Facebook: initialisation with a ready callback and a callback for
/// when Facebook's own screens cover the game, app activation, login with read permissions, the
/// current access token, and Graph API GET requests. Callbacks run on the frame loop.
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    FacebookAccessToken? CurrentAccessToken { get; }
    void Init(Action initCallback, Action<bool> onHideGame);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);
    void API(string query, Action<FacebookGraphResult> callback);

    /// <summary>Forgets the current access token (the player logged out of the game).</summary>
    void LogOut();
}

/// <summary>Facebook settings of the build; the app id empty means Facebook sign-in is not offered.</summary>
public sealed record FacebookSettings(string AppId, string DialogUrl, string TokenUrl, string GraphApiBaseUrl)
{
    public bool IsConfigured => AppId.Length > 0 && DialogUrl.Length > 0 && TokenUrl.Length > 0 && GraphApiBaseUrl.Length > 0;
}

/// <summary>
/// Facebook on the desktop: login is the OAuth flow in the system browser (PKCE, loopback
/// redirect), then the Graph API tells whose token it is. While the browser has the player,
/// the game is told it is covered, so its clock stops as on a phone.
/// </summary>
public sealed class DesktopFacebookSdk : IFacebookSdk
{
    private readonly FacebookSettings _settings;
    private readonly OAuthLoopbackFlow _flow;
    private readonly HttpClient _http;
    private readonly Action<Action> _post;
    private readonly IDiagnosticLog _log;
    private Action<bool>? _onHideGame;

    public DesktopFacebookSdk(FacebookSettings settings, OAuthLoopbackFlow flow, HttpClient http, Action<Action> post, IDiagnosticLog log)
    {
        _settings = settings;
        _flow = flow;
        _http = http;
        _post = post;
        _log = log;
    }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken != null;
    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    public void Init(Action initCallback, Action<bool> onHideGame)
    {
        _onHideGame = onHideGame;
        // Nothing to load on the desktop; ready as soon as asked, like an SDK that finished at once.
        IsInitialized = _settings.IsConfigured;
        _post(initCallback);
    }

    public void ActivateApp() => _log.Info("facebook: app activated");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        if (!_settings.IsConfigured)
        {
            _post(() => callback(new FacebookLoginResult(false, "Facebook sign-in is not configured")));
            return;
        }
        // A new login speaks for itself: one that is cancelled or fails leaves no token behind, not
        // even the one of an earlier login, which would otherwise sign that account in again.
        CurrentAccessToken = null;
        _onHideGame?.Invoke(false);
        _ = Task.Run(async () =>
        {
            FacebookLoginResult outcome;
            try
            {
                var result = await _flow.AuthorizeAsync(new OAuthRequest(_settings.DialogUrl, _settings.TokenUrl, _settings.AppId, string.Join(",", permissions)));
                var token = result.Tokens?["access_token"]?.ToString();
                if (token == null)
                {
                    outcome = new FacebookLoginResult(result.Error == "cancelled", result.Error ?? "no access token");
                }
                else
                {
                    var me = await GetAsync("me?fields=id&access_token=" + Uri.EscapeDataString(token));
                    var id = me?["id"]?.ToString();
                    if (id == null)
                    {
                        outcome = new FacebookLoginResult(false, "the Graph API did not say whose token this is");
                    }
                    else
                    {
                        CurrentAccessToken = new FacebookAccessToken(token, id);
                        outcome = new FacebookLoginResult(false, null);
                    }
                }
            }
            catch (Exception e)
            {
                outcome = new FacebookLoginResult(false, e.GetType().Name);
            }
            _post(() =>
            {
                _onHideGame?.Invoke(true);
                callback(outcome);
            });
        });
    }

    public void LogOut() => CurrentAccessToken = null;

    public void API(string query, Action<FacebookGraphResult> callback)
    {
        var token = CurrentAccessToken?.TokenString;
        _ = Task.Run(async () =>
        {
            FacebookGraphResult result;
            try
            {
                if (token == null) throw new InvalidOperationException("not logged in");
                var sep = query.Contains('?') ? "&" : "?";
                var answer = await GetAsync(query.TrimStart('/') + sep + "access_token=" + Uri.EscapeDataString(token));
                if (answer is JsonObject o && o["error"] == null)
                {
                    result = new FacebookGraphResult(null, o.ToDictionary(kv => kv.Key, kv => (object?)kv.Value?.ToString()));
                }
                else
                {
                    result = new FacebookGraphResult(answer?["error"]?["message"]?.ToString() ?? "Graph API request failed", null);
                }
            }
            catch (Exception e)
            {
                result = new FacebookGraphResult("Graph API request failed: " + e.GetType().Name, null);
            }
            _post(() => callback(result));
        });
    }

    private async Task<JsonNode?> GetAsync(string relative)
    {
        using var response = await _http.GetAsync(new Uri(new Uri(_settings.GraphApiBaseUrl), relative));
        var body = await response.Content.ReadAsStringAsync();
        try
        {
            return JsonNode.Parse(body);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
