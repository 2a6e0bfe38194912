/*
 * Plays both identity providers in memory, so the sign-in flows run without the real services. Map
 * ties the routes to the handlers: Authorize stores a PendingCode and redirects with its code,
 * then a token endpoint passes that code to Redeem and issues a Google ID token or a Facebook
 * access token. The server's verifiers afterwards check these against the key set, or against
 * debug_token and me. Codes, Facebook tokens and the signing key live only in this object, so a
 * token must be checked by the instance that issued it, and a new instance knows none of the
 * earlier ones.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Quillbeam.Server.StandIn;

/// <summary>
/// A small local identity provider for tests and offline play. It speaks the OAuth endpoints,
/// the key set and the Graph API calls that the client and the server use, for one test user
/// per provider, and signs that user in without asking (there is no one to ask in a test).
/// Mounted under /standin/google and /standin/facebook; never enabled unless asked for.
/// </summary>
public sealed class StandInProvider
{
    public const string GoogleUserId = "100000000000000000001";
    public const string FacebookUserId = "200000000000000000002";
    public const string UserName = "Test Player";
    public const string UserEmail = "test.player@example.test";
    public const string FacebookAppSecret = "stand-in-secret";
    /// <summary>The client id / app id that the stand-in issues tokens to, for both providers.</summary>
    public const string ClientId = "quillbeam-standin";

    private readonly RsaSecurityKey _key;
    private readonly ConcurrentDictionary<string, PendingCode> _codes = new();
    /// <summary>
    /// Maps each issued access token to the app id it was issued to, which debug_token reports
    /// back.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _facebookTokens = new();
    private readonly TimeProvider _time;

    /// <summary>
    /// What Authorize saw, kept so that Redeem can demand the same provider and redirect address
    /// and a verifier that fits the challenge.
    /// </summary>
    private sealed record PendingCode(string Provider, string ClientId, string RedirectUri, string Challenge, DateTimeOffset Expires);

    public StandInProvider(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        // The random suffix gives each instance its own key id, so a verifier still caching
        // another instance's keys sees an unknown id and fetches again.
        _key = new RsaSecurityKey(RSA.Create(2048)) { KeyId = "standin-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant() };
    }

    /// <summary>Signs an ID token as the stand-in Google would; tests use it to forge variations.</summary>
    public string IssueGoogleIdToken(string issuer, string audience, string subject = GoogleUserId, TimeSpan? lifetime = null, RsaSecurityKey? key = null)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        var life = lifetime ?? TimeSpan.FromHours(1);
        // A negative lifetime makes a token that has already expired but whose dates are still in
        // order. With -1 hour at 12:00, it is issued and valid from 10:59 and expires at 11:00.
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = life < TimeSpan.Zero ? now + life - TimeSpan.FromMinutes(1) : now,
            NotBefore = life < TimeSpan.Zero ? now + life - TimeSpan.FromMinutes(1) : now,
            Expires = now + life,
            Claims = new Dictionary<string, object>
            {
                ["sub"] = subject,
                ["email"] = UserEmail,
                ["email_verified"] = true,
                ["name"] = UserName,
                ["family_name"] = "Player",
                ["picture"] = "",
            },
            SigningCredentials = new SigningCredentials(key ?? _key, SecurityAlgorithms.RsaSha256),
        };
        return new JsonWebTokenHandler().CreateToken(descriptor);
    }

    public string JwksJson()
    {
        // ExportParameters(false) copies only the public half, so the private key cannot reach the
        // published set.
        var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(_key.Rsa.ExportParameters(false)) { KeyId = _key.KeyId });
        var keys = new JsonArray(new JsonObject { ["kty"] = jwk.Kty, ["use"] = "sig", ["alg"] = "RS256", ["kid"] = _key.KeyId, ["n"] = jwk.N, ["e"] = jwk.E });
        return new JsonObject { ["keys"] = keys }.ToJsonString();
    }

    /// <summary>
    /// The paths must agree with the addresses SocialSignIn.UseStandIn builds; the Facebook
    /// verifier, for example, appends "me" and "debug_token" to the graph address.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/standin/google/auth", (HttpContext c) => Authorize(c, "google"));
        // Typed as Func so minimal APIs write the IResult (a bare HttpContext => Task lambda would bind as a RequestDelegate).
        app.MapPost("/standin/google/token", (Func<HttpContext, Task<IResult>>)GoogleToken);
        app.MapGet("/standin/google/certs", () => Results.Text(JwksJson(), "application/json"));

        app.MapGet("/standin/facebook/dialog/oauth", (HttpContext c) => Authorize(c, "facebook"));
        app.MapGet("/standin/facebook/oauth/access_token", (HttpContext c) => FacebookToken(c, c.Request.Query));
        app.MapPost("/standin/facebook/oauth/access_token", (Func<HttpContext, Task<IResult>>)(async c => FacebookToken(c, await c.Request.ReadFormAsync())));
        app.MapGet("/standin/facebook/graph/me", (HttpContext c) => FacebookMe(c));
        app.MapGet("/standin/facebook/graph/debug_token", (HttpContext c) => FacebookDebugToken(c));
        app.MapGet("/standin/facebook/graph/{id}/picture", () => Results.Redirect("/image/avatar/default_avatar.png"));
    }

    public static string GoogleIssuer(HttpRequest r) => $"{r.Scheme}://{r.Host}/standin/google";

    private IResult Authorize(HttpContext c, string provider)
    {
        var q = c.Request.Query;
        var redirect = q["redirect_uri"].ToString();
        var challenge = q["code_challenge"].ToString();
        // Installed apps must come back to the loopback address; anything else is refused like a real provider would.
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var r) || !r.IsLoopback || r.Scheme != "http")
        {
            return Results.BadRequest("redirect_uri must be a loopback http address");
        }
        if (challenge.Length == 0 || q["code_challenge_method"] != "S256") return Results.BadRequest("PKCE with S256 is required");
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // The code is good for two minutes. The client id kept here later becomes the ID token's
        // audience or the Facebook token's app id.
        _codes[code] = new PendingCode(provider, q["client_id"].ToString(), redirect, challenge, _time.GetUtcNow().AddMinutes(2));
        // A redirect address that already has a query is extended: "/cb?x=1" becomes
        // "/cb?x=1&code=...", and "/cb" becomes "/cb?code=...".
        var sep = redirect.Contains('?') ? "&" : "?";
        return Results.Redirect($"{redirect}{sep}code={code}&state={Uri.EscapeDataString(q["state"].ToString())}");
    }

    private PendingCode? Redeem(string provider, string code, string verifier, string redirect)
    {
        // Removing the code before any check makes it single use: a wrong verifier or redirect
        // address spends it too, and of two simultaneous requests only one gets it.
        if (!_codes.TryRemove(code, out var pending)) return null;
        if (pending.Provider != provider || pending.Expires < _time.GetUtcNow() || pending.RedirectUri != redirect) return null;
        // PKCE's S256 rule: the base64url text of the verifier's SHA-256 must equal the challenge
        // sent to Authorize, which shows that the same client began the flow.
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        return challenge == pending.Challenge ? pending : null;
    }

    private async Task<IResult> GoogleToken(HttpContext c)
    {
        var form = await c.Request.ReadFormAsync();
        var pending = Redeem("google", form["code"].ToString(), form["code_verifier"].ToString(), form["redirect_uri"].ToString());
        if (pending == null) return Json(new JsonObject { ["error"] = "invalid_grant" }, 400);
        // The token names no subject or lifetime, so it is for the test user, lasts one hour and
        // is signed with the key that JwksJson publishes.
        var idToken = IssueGoogleIdToken(GoogleIssuer(c.Request), pending.ClientId);
        return Json(new JsonObject { ["access_token"] = "standin-google-access", ["id_token"] = idToken, ["token_type"] = "Bearer", ["expires_in"] = 3600 });
    }

    private IResult FacebookToken(HttpContext c, IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> values)
    {
        // Query and form collections both enumerate as these pairs, so one method serves GET and
        // POST. The copied dictionary matches names by exact case, and a missing one reads as
        // empty through V.
        var p = values.ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
        string V(string k) => p.TryGetValue(k, out var v) ? v : "";
        var pending = Redeem("facebook", V("code"), V("code_verifier"), V("redirect_uri"));
        if (pending == null) return Json(new JsonObject { ["error"] = new JsonObject { ["message"] = "invalid code" } }, 400);
        var token = "standin-fb-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        _facebookTokens[token] = pending.ClientId;
        return Json(new JsonObject { ["access_token"] = token, ["token_type"] = "bearer", ["expires_in"] = 3600 });
    }

    private IResult FacebookMe(HttpContext c)
    {
        var token = c.Request.Query["access_token"].ToString();
        // The 400 status matters to the Facebook verifier, whose GetJsonAsync turns it into null
        // without reading the body.
        if (!_facebookTokens.ContainsKey(token)) return Json(new JsonObject { ["error"] = new JsonObject { ["message"] = "Invalid OAuth access token." } }, 400);
        return Json(new JsonObject { ["id"] = FacebookUserId, ["name"] = UserName, ["gender"] = "", ["email"] = UserEmail });
    }

    private IResult FacebookDebugToken(HttpContext c)
    {
        var input = c.Request.Query["input_token"].ToString();
        var app = c.Request.Query["access_token"].ToString();
        var valid = _facebookTokens.TryGetValue(input, out var appId);
        // The caller must prove it is the app the token was issued to, by sending "app id|app
        // secret" as its own access token. For an unknown token appId is null, and the comparison
        // is skipped.
        var appOk = valid && app == appId + "|" + FacebookAppSecret;
        // Answers with status 200 and is_valid false, so the verifier reads a refusal from the
        // data rather than from an error status.
        if (!appOk) return Json(new JsonObject { ["data"] = new JsonObject { ["is_valid"] = false } });
        return Json(new JsonObject
        {
            ["data"] = new JsonObject { ["is_valid"] = true, ["app_id"] = appId, ["user_id"] = FacebookUserId, ["expires_at"] = _time.GetUtcNow().AddHours(1).ToUnixTimeSeconds() },
        });
    }

    // Written from nodes, not by the reflection-based serializer, which the server compiled ahead of time lacks.
    private static IResult Json(JsonObject body, int statusCode = 200) =>
        Results.Text(body.ToJsonString(), "application/json; charset=utf-8", statusCode: statusCode);
}
