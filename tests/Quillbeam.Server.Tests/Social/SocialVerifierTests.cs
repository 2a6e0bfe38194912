using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Quillbeam.Server.Social;
using Quillbeam.Server.StandIn;

namespace Quillbeam.Server.Tests.Social;

public class SocialVerifierTests : IClassFixture<StandInFixture>
{
    private const string ClientId = "quillbeam-test.apps";
    private readonly StandInFixture _host;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public SocialVerifierTests(StandInFixture host) => _host = host;

    private GoogleIdTokenVerifier Google() => new(new SocialSettings
    {
        GoogleClientId = ClientId,
        GoogleJwksUrl = _host.BaseUrl + "/standin/google/certs",
        GoogleIssuers = new[] { _host.GoogleIssuer },
    }, _http, TimeProvider.System);

    [Fact]
    public async Task A_valid_google_token_names_its_subject()
    {
        // Issuer and audience match the settings in Google(), and no key is passed, so the
        // provider signs with its own; the refused cases below each depart from this call.
        var token = _host.Provider.IssueGoogleIdToken(_host.GoogleIssuer, ClientId);
        var result = await Google().VerifyAsync(token, default);
        Assert.Null(result.Refusal);
        Assert.Equal(StandInProvider.GoogleUserId, result.Identity!.Subject);
        Assert.Equal(StandInProvider.UserEmail, result.Identity.Email);
    }

    public static TheoryData<string> BadGoogleTokens => new() { "forged", "expired", "wrong-audience", "wrong-issuer", "garbage", "" };

    [Theory]
    [MemberData(nameof(BadGoogleTokens))]
    public async Task A_bad_google_token_is_refused(string kind)
    {
        var p = _host.Provider;
        // Each issued token is wrong in one respect only, so its refusal points to one check. The
        // forged one has the right issuer and audience but a key of its own. The expired one ends
        // 30 minutes before it is issued, well past the five minutes of clock skew the token
        // library allows by default.
        var token = kind switch
        {
            "forged" => p.IssueGoogleIdToken(_host.GoogleIssuer, ClientId, key: new RsaSecurityKey(RSA.Create(2048)) { KeyId = "attacker" }),
            "expired" => p.IssueGoogleIdToken(_host.GoogleIssuer, ClientId, lifetime: TimeSpan.FromMinutes(-30)),
            "wrong-audience" => p.IssueGoogleIdToken(_host.GoogleIssuer, "someone-else.apps"),
            "wrong-issuer" => p.IssueGoogleIdToken("https://issuer.invalid", ClientId),
            "garbage" => "not.a.jwt",
            _ => "",
        };
        var result = await Google().VerifyAsync(token, default);
        Assert.Null(result.Identity);
        Assert.False(string.IsNullOrEmpty(result.Refusal));
    }

    [Fact]
    public async Task An_unconfigured_provider_refuses_with_a_sentence()
    {
        // Empty settings stand for a server without social sign-in. "x" is no token, so the
        // message has to come from the settings check and not from reading the token.
        var google = new GoogleIdTokenVerifier(new SocialSettings(), _http, TimeProvider.System);
        var facebook = new FacebookTokenVerifier(new SocialSettings(), _http);
        Assert.Contains("not configured", (await google.VerifyAsync("x", default)).Refusal);
        Assert.Contains("not configured", (await facebook.VerifyAsync("x", default)).Refusal);
    }

    [Fact]
    public async Task A_facebook_token_is_checked_with_the_graph_api_for_our_app()
    {
        var token = await FacebookTokenFor("fb-app");
        // This verifier has the app id the token was issued for and the right secret. Each refusal
        // below changes one of the three inputs: app id, secret or token.
        var ours = new FacebookTokenVerifier(Settings("fb-app", StandInProvider.FacebookAppSecret), _http);
        var ok = await ours.VerifyAsync(token, default);
        Assert.Equal(StandInProvider.FacebookUserId, ok.Identity?.Subject);

        // Another app's token, a wrong secret and a made-up token are all refused.
        var otherApp = new FacebookTokenVerifier(Settings("other-app", StandInProvider.FacebookAppSecret), _http);
        var wrongSecret = new FacebookTokenVerifier(Settings("fb-app", "guess"), _http);
        Assert.Null((await otherApp.VerifyAsync(token, default)).Identity);
        Assert.Null((await wrongSecret.VerifyAsync(token, default)).Identity);
        // The settings are the good ones here, so only the token can cause the refusal.
        Assert.Null((await ours.VerifyAsync("made-up", default)).Identity);
    }

    private SocialSettings Settings(string appId, string secret) => new()
    {
        FacebookAppId = appId,
        FacebookAppSecret = secret,
        FacebookGraphUrl = _host.BaseUrl + "/standin/facebook/graph/",
    };

    /// <summary>Runs the stand-in's authorisation by hand, as a browser and an app would.</summary>
    private async Task<string> FacebookTokenFor(string appId)
    {
        // A fixed verifier keeps the steps repeatable; its 46 characters are just over the PKCE
        // minimum of 43.
        var verifier = "verifier-verifier-verifier-verifier-0123456789";
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));
        var redirect = "http://127.0.0.1:9/callback";
        // The shared client follows redirects and would call the callback address, so a separate
        // one is used to stop at the redirect and read the code from its header.
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var auth = await noRedirect.GetAsync($"{_host.BaseUrl}/standin/facebook/dialog/oauth?client_id={appId}&redirect_uri={Uri.EscapeDataString(redirect)}&state=s&code_challenge={challenge}&code_challenge_method=S256");
        var code = System.Web.HttpUtility.ParseQueryString(auth.Headers.Location!.Query)["code"];
        // Sends the same redirect address and app id as before, plus the plain verifier.
        // GetStringAsync throws on an error status, so a refused exchange fails here and not while
        // parsing.
        var tokenAnswer = await _http.GetStringAsync($"{_host.BaseUrl}/standin/facebook/oauth/access_token?client_id={appId}&redirect_uri={Uri.EscapeDataString(redirect)}&code={code}&code_verifier={verifier}");
        return System.Text.Json.Nodes.JsonNode.Parse(tokenAnswer)!["access_token"]!.ToString();
    }
}
