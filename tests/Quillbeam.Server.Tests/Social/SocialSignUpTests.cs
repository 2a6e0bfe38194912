using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;
using Quillbeam.Server.StandIn;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Social;

/// <summary>"SP" with Google and Facebook against the server's own stand-in provider, over real sockets.</summary>
public class SocialSignUpTests
{
    /// <summary>
    /// Redirects are not followed because the code is read from the Location header; following one
    /// would mean calling the callback address, which no part of the test serves.
    /// </summary>
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };

    private static Task<HostedServer> Start() => HostedServer.StartAsync(s => s with { StandInProvider = true });

    /// <summary>
    /// The provider's token travels in the "password" field. "socialId" is only the id the client
    /// claims, which the "wrong-subject" case sets apart from the token's own subject.
    /// </summary>
    private static JsonObject SignUp(string loginType, string socialId, string token) => new()
    {
        ["en"] = "SP", ["name"] = "Test Player", ["email"] = "", ["loginType"] = loginType,
        ["socialId"] = socialId, ["pp"] = "", ["password"] = token,
    };

    /// <summary>The authorisation a desktop client runs, minus the browser: the code, then the tokens.</summary>
    private static async Task<JsonObject> Authorize(HostedServer server, string provider)
    {
        var root = server.Host.Address!.GetLeftPart(UriPartial.Authority);
        // 32 random bytes in hex make 64 characters, within the 43 to 128 that PKCE allows for a
        // verifier.
        var verifier = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        // The hash is taken over the verifier's text, not over the bytes behind it, since the text
        // is what the provider receives and hashes later. The 32-byte digest becomes 43 URL-safe
        // characters without padding.
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));
        const string redirect = "http://127.0.0.1:9/callback";
        var authPath = provider == "google" ? "/standin/google/auth" : "/standin/facebook/dialog/oauth";
        var auth = await Http.GetAsync($"{root}{authPath}?client_id={StandInProvider.ClientId}&redirect_uri={Uri.EscapeDataString(redirect)}&state=s&code_challenge={challenge}&code_challenge_method=S256");
        var code = System.Web.HttpUtility.ParseQueryString(auth.Headers.Location!.Query)["code"]!;
        var tokenPath = provider == "google" ? "/standin/google/token" : "/standin/facebook/oauth/access_token";
        // The exchange repeats the client id and redirect address of the first step and now
        // reveals the verifier, which ties the code to whoever started the authorisation.
        var answer = await Http.PostAsync(root + tokenPath, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier,
            ["client_id"] = StandInProvider.ClientId, ["redirect_uri"] = redirect,
        }));
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>
    /// Google's proof is the signed "id_token", Facebook's is the "access_token", so each row names
    /// the key to take from the token answer.
    /// </summary>
    [Theory]
    [InlineData("google", StandInProvider.GoogleUserId, "id_token")]
    [InlineData("facebook", StandInProvider.FacebookUserId, "access_token")]
    public async Task A_verified_token_signs_in_and_finds_the_same_account_again(string provider, string subject, string tokenKey)
    {
        await using var server = await Start();
        var ids = new List<string>();
        // Both rounds fetch a fresh token and open a new connection, so the second can find the
        // account only by what the token proves.
        for (var i = 0; i < 2; i++)
        {
            var token = (await Authorize(server, provider))[tokenKey]!.ToString();
            await using var client = await server.ConnectAsync();
            var answer = await client.AskAsync("SP", SignUp(provider, subject, token));
            Assert.Equal("1", (string?)answer["status"]);
            var profile = answer["data"]!.AsObject();
            Assert.Equal(provider, (string?)profile["loginType"]);
            Assert.Equal("1", (string?)profile["verified"]);
            // The token was sent in this field, so the profile must not carry it back.
            Assert.Equal("", (string?)profile["password"]);
            // A picture the client can fetch: the stand-in's own pictures are paths on this site.
            Assert.DoesNotContain("://", (string)profile["pp"]!);
            Assert.NotEqual("", (string)profile["pp"]!);
            ids.Add((string)profile["_id"]!);
        }
        // Each sign-in gives its device an id of its own, and both lead to the one account.
        Assert.NotEqual(ids[0], ids[1]);
        // A third connection looks up both ids; getting the same social id for each shows that
        // they lead to the same person, though the ids differ.
        await using var again = await server.ConnectAsync();
        var names = new List<string?>();
        foreach (var id in ids)
            names.Add((string?)(await again.AskAsync("JU", new JsonObject { ["en"] = "JU", ["userId"] = id }))["data"]!["socialId"]);
        Assert.Equal([subject, subject], names);
    }

    /// <summary>
    /// The cases are names and not tokens because a token needs the address of a running server,
    /// which is known only inside the test.
    /// </summary>
    public static TheoryData<string> Refused => new() { "forged", "wrong-subject", "garbage", "empty" };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_google_token_that_does_not_check_out_is_refused(string kind)
    {
        await using var server = await Start();
        var root = server.Host.Address!.GetLeftPart(UriPartial.Authority);
        // "wrong-subject" pairs a genuine token with another claimed id, so a good signature alone
        // must not be enough. The last arm serves "empty".
        var (token, subject) = kind switch
        {
            // Signed by someone who is not the provider, with the provider's issuer and our audience.
            "forged" => (new StandInProvider().IssueGoogleIdToken(root + "/standin/google", StandInProvider.ClientId,
                key: new RsaSecurityKey(RSA.Create(2048)) { KeyId = "attacker" }), StandInProvider.GoogleUserId),
            "wrong-subject" => ((await Authorize(server, "google"))["id_token"]!.ToString(), "someone-else"),
            "garbage" => ("not-a-token", StandInProvider.GoogleUserId),
            _ => ("", StandInProvider.GoogleUserId),
        };
        await using var client = await server.ConnectAsync();
        var answer = await client.AskAsync("SP", SignUp("google", subject, token));
        Assert.Equal("0", (string?)answer["status"]);
        // The wording may differ from case to case, so the test asks only that the client is given
        // some reason.
        Assert.False(string.IsNullOrEmpty((string?)answer["data"]!["msg"]));
    }

    [Fact]
    public async Task Without_settings_the_methods_are_refused_as_not_configured()
    {
        // Starts without the settings change that Start makes, so no provider is configured and
        // the made-up token is never the reason for the refusal.
        await using var server = await HostedServer.StartAsync();
        await using var client = await server.ConnectAsync();
        var answer = await client.AskAsync("SP", SignUp("facebook", "1", "token"));
        Assert.Equal("This sign-in method is not configured on this server", (string?)answer["data"]!["msg"]);
    }
}
