/*
 * Checks a Google ID token locally, using the network only to fetch the signing keys. VerifyAsync
 * reads the token unverified to learn its key id, gets a key set from GetKeysAsync, and takes
 * claims only from the validated result. The key set and its fetch time are shared by all calls on
 * the instance; _fetchLock lets one call at a time replace them while the others wait and then
 * look again.
 */
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Quillbeam.Server.Social;

/// <summary>
/// Verifies a Google ID token: signature against the provider's published keys (cached, fetched
/// again when a token names a key we do not know), issuer, audience (our client id) and expiry.
/// </summary>
public sealed class GoogleIdTokenVerifier : ISocialTokenVerifier
{
    private static readonly TimeSpan KeysLifetime = TimeSpan.FromHours(6);
    /// <summary>
    /// Limits how often tokens naming unknown key ids can cause a download once a key set is held.
    /// </summary>
    private static readonly TimeSpan MinRefetch = TimeSpan.FromMinutes(1);

    private readonly SocialSettings _settings;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _fetchLock = new(1, 1);
    private JsonWebKeySet? _keys;
    private DateTimeOffset _fetchedAt = DateTimeOffset.MinValue;

    public GoogleIdTokenVerifier(SocialSettings settings, HttpClient http, TimeProvider time)
    {
        _settings = settings;
        _http = http;
        _time = time;
    }

    public string Provider => "google";
    public bool IsConfigured => _settings.GoogleClientId.Length > 0;

    public async Task<SocialVerification> VerifyAsync(string token, CancellationToken cancellationToken)
    {
        if (!IsConfigured) return SocialVerification.Refused("Google sign-in is not configured on this server");
        if (string.IsNullOrWhiteSpace(token)) return SocialVerification.Refused("Google sign-in did not send a token");

        var handler = new JsonWebTokenHandler();
        JsonWebToken jwt;
        try
        {
            // Nothing is verified here; the parsed token serves only to supply Kid for the key
            // lookup.
            jwt = handler.ReadJsonWebToken(token);
        }
        catch (Exception)
        {
            return SocialVerification.Refused("Google sign-in token is not readable");
        }

        var keys = await GetKeysAsync(jwt.Kid, cancellationToken);
        if (keys == null) return SocialVerification.Refused("Google sign-in cannot be checked right now, try again later");

        var now = _time.GetUtcNow().UtcDateTime;
        // The custom LifetimeValidator takes the place of the built-in check so that expiry
        // follows the injected clock. It must apply ClockSkew itself: a token expiring at 12:00
        // passes until 12:02, and one valid from 12:00 passes from 11:58.
        var parameters = new TokenValidationParameters
        {
            ValidIssuers = _settings.GoogleIssuers,
            ValidAudience = _settings.GoogleClientId,
            IssuerSigningKeys = keys.GetSigningKeys(),
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ClockSkew = TimeSpan.FromMinutes(2),
            LifetimeValidator = (notBefore, expires, _, p) =>
                expires != null && now <= expires.Value + p.ClockSkew && (notBefore == null || now >= notBefore.Value - p.ClockSkew),
        };
        var result = await handler.ValidateTokenAsync(token, parameters);
        if (!result.IsValid) return SocialVerification.Refused("Google sign-in token was refused");

        string Claim(string type) => result.Claims.TryGetValue(type, out var v) ? v?.ToString() ?? "" : "";
        var subject = Claim("sub");
        if (subject.Length == 0) return SocialVerification.Refused("Google sign-in token names no account");
        // The value is compared as text, ignoring case, because a JSON true becomes "True" in .NET
        // while a string claim may read "true". A token with no email, or without this claim, is
        // not refused here.
        if (Claim("email").Length > 0 && result.Claims.TryGetValue("email_verified", out var ev) && !string.Equals(ev?.ToString(), "true", StringComparison.OrdinalIgnoreCase))
        {
            return SocialVerification.Refused("Google account e-mail is not verified");
        }
        return SocialVerification.Ok(new SocialIdentity("google", subject, Claim("name"), Claim("email"), Claim("picture")));
    }

    private async Task<JsonWebKeySet?> GetKeysAsync(string? kid, CancellationToken ct)
    {
        var now = _time.GetUtcNow();
        bool Fresh() => _keys != null && now - _fetchedAt < KeysLifetime;
        // A token without a key id is content with whatever set is held.
        bool Knows() => _keys != null && (kid == null || _keys.Keys.Any(k => k.Kid == kid));
        if (Fresh() && Knows()) return _keys;

        // Waiting stays outside the try, so a cancelled wait does not release a lock it never
        // took.
        await _fetchLock.WaitAsync(ct);
        try
        {
            // Another call may have fetched while this one waited. Its fetch time can then be
            // later than now, and the negative age still counts as fresh.
            if (Fresh() && Knows()) return _keys;
            // A token with an unknown key may follow a key rotation; fetch again, but not in a tight loop.
            if (_keys != null && now - _fetchedAt < MinRefetch) return _keys;
            var json = await _http.GetStringAsync(_settings.GoogleJwksUrl, ct);
            _keys = new JsonWebKeySet(json);
            // Set only after download and parsing succeed, so a failed fetch does not start the
            // one-minute pause.
            _fetchedAt = now;
            return _keys;
        }
        catch (Exception) when (!ct.IsCancellationRequested)
        {
            // A failed fetch falls back on the set already held, whatever its age; the result is
            // null only if no fetch has succeeded yet.
            return _keys;
        }
        finally
        {
            _fetchLock.Release();
        }
    }
}
