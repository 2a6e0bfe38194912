/*
 * Turns a Facebook user token into a SocialIdentity with two Graph API calls made one after the
 * other. VerifyAsync first has debug_token say whether the token is valid, for which app and for
 * which user, and only then reads the profile with the token itself. Both calls go through
 * GetJsonAsync, where an error status becomes null, so a rejected call and an answer with missing
 * fields meet the same checks.
 */
using System.Text.Json.Nodes;

namespace Quillbeam.Server.Social;

/// <summary>
/// Verifies a Facebook user access token with the Graph API's token check for our app, then asks
/// the Graph API who the token belongs to. The user id comes from the check, never from the client.
/// </summary>
public sealed class FacebookTokenVerifier : ISocialTokenVerifier
{
    private readonly SocialSettings _settings;
    private readonly HttpClient _http;

    public FacebookTokenVerifier(SocialSettings settings, HttpClient http)
    {
        _settings = settings;
        _http = http;
    }

    public string Provider => "facebook";
    public bool IsConfigured => _settings.FacebookAppId.Length > 0 && _settings.FacebookAppSecret.Length > 0;

    public async Task<SocialVerification> VerifyAsync(string token, CancellationToken cancellationToken)
    {
        if (!IsConfigured) return SocialVerification.Refused("Facebook sign-in is not configured on this server");
        if (string.IsNullOrWhiteSpace(token)) return SocialVerification.Refused("Facebook sign-in did not send a token");

        try
        {
            var appToken = _settings.FacebookAppId + "|" + _settings.FacebookAppSecret;
            var check = await GetJsonAsync(
                $"debug_token?input_token={Uri.EscapeDataString(token)}&access_token={Uri.EscapeDataString(appToken)}", cancellationToken);
            // A null answer or one without a data object leaves valid false and both ids empty, so
            // the one test below refuses it.
            var data = check?["data"] as JsonObject;
            var valid = data?["is_valid"]?.GetValue<bool>() == true;
            var appId = data?["app_id"]?.ToString() ?? "";
            var userId = data?["user_id"]?.ToString() ?? "";
            // A token can be valid and yet belong to another app; without the app id comparison, a
            // token given to any app would sign its user in here.
            if (!valid || appId != _settings.FacebookAppId || userId.Length == 0)
            {
                return SocialVerification.Refused("Facebook sign-in token was refused");
            }

            var me = await GetJsonAsync($"me?fields=id,name,email&access_token={Uri.EscapeDataString(token)}", cancellationToken);
            // Only a differing id refuses. If the profile call returned null, sign-in goes on with
            // the checked userId and an empty name and email.
            if (me?["id"]?.ToString() is { } meId && meId != userId)
            {
                return SocialVerification.Refused("Facebook sign-in token was refused");
            }
            var name = me?["name"]?.ToString() ?? "";
            var email = me?["email"]?.ToString() ?? "";
            var picture = _settings.FacebookGraphUrl + userId + "/picture?type=large";
            return SocialVerification.Ok(new SocialIdentity("facebook", userId, name, email, picture));
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or InvalidOperationException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Reached on network failure, malformed JSON, a field of the wrong JSON kind
            // (InvalidOperationException) and the client's own timeout. Once the caller has
            // cancelled, the filter is false and the exception travels on.
            return SocialVerification.Refused("Facebook sign-in cannot be checked right now, try again later");
        }
    }

    private async Task<JsonNode?> GetJsonAsync(string relative, CancellationToken ct)
    {
        // The base address needs its trailing slash: ".../graph/" with "me" gives ".../graph/me",
        // while ".../graph" would lose its last segment.
        using var response = await _http.GetAsync(new Uri(new Uri(_settings.FacebookGraphUrl), relative), ct);
        var body = await response.Content.ReadAsStringAsync(ct);
        if (!response.IsSuccessStatusCode) return null;
        return JsonNode.Parse(body);
    }
}
