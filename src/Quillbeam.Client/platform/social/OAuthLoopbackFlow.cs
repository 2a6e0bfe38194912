/*
 * Runs an OAuth sign-in through the system browser and returns either the token endpoint's JSON
 * object or a short error text. AuthorizeAsync starts a loopback listener, opens the provider's
 * page, waits in ReceiveRedirectAsync for the browser to come back, checks the answer and swaps
 * the code for tokens. The verifier, the state and the redirect address live in that call's
 * locals, so a flow object keeps nothing from one sign-in to the next.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.Client.Platform.Social;

/// <summary>What an authorisation asks for.</summary>
public sealed record OAuthRequest(string AuthorizationEndpoint, string TokenEndpoint, string ClientId, string Scope)
{
    /// <summary>Some providers want a client secret even from installed apps (it is not secret there).</summary>
    public string ClientSecret { get; init; } = "";
}

/// <summary>The token endpoint's answer, or why there is none ("cancelled" when the player gave up or timed out).</summary>
public sealed record OAuthResult(JsonObject? Tokens, string? Error)
{
    /// <summary>
    /// Rests on Tokens alone: the results AuthorizeAsync builds fill one of the two values and
    /// leave the other null.
    /// </summary>
    public bool Succeeded => Tokens != null;
}

/// <summary>
/// The OAuth 2.0 authorisation-code flow for installed apps: the system browser opens the
/// provider's page; the provider sends the browser back to a one-shot listener on 127.0.0.1 at a
/// random port; PKCE (S256) binds the code to this run and the state value to this request.
/// </summary>
public sealed class OAuthLoopbackFlow
{
    private readonly IBrowser _browser;
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public OAuthLoopbackFlow(IBrowser browser, HttpClient http, TimeSpan? timeout = null)
    {
        _browser = browser;
        _http = http;
        _timeout = timeout ?? TimeSpan.FromMinutes(3);
    }

    /// <summary>
    /// Cancellation and timeout come back as a result, not an exception: "cancelled" while waiting
    /// for the browser, "token exchange failed: ..." once the POST has begun. Failures outside the
    /// two try blocks, such as a listener that can't start, reach the caller.
    /// </summary>
    public async Task<OAuthResult> AuthorizeAsync(OAuthRequest request, CancellationToken cancellationToken = default)
    {
        // 32 random bytes become 43 characters, the shortest verifier PKCE accepts. The challenge
        // hashes the verifier's ASCII text, not the raw bytes, because the provider repeats the
        // hash on the text it receives.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));

        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // must therefore run before the redirect address is built, and before the browser can
        // follow it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var redirect = $"http://127.0.0.1:{port}/callback";

        var url = request.AuthorizationEndpoint
            + (request.AuthorizationEndpoint.Contains('?') ? "&" : "?")
            + Query(new()
            {
                ["client_id"] = request.ClientId,
                ["redirect_uri"] = redirect,
                ["response_type"] = "code",
                ["scope"] = request.Scope,
                ["state"] = state,
                ["code_challenge"] = challenge,
                ["code_challenge_method"] = "S256",
            });

        // One clock covers the browser step and the token exchange: with the default three
        // minutes, a redirect after 2:50 leaves ten seconds for the POST.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_timeout);
        _browser.Open(url);

        Dictionary<string, string> answer;
        try
        {
            answer = await ReceiveRedirectAsync(listener, timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return new OAuthResult(null, "cancelled");
        }

        // The state is checked before the error or the code is believed. A callback without a
        // query gives an empty dictionary and ends here too.
        if (!answer.TryGetValue("state", out var gotState) || gotState != state) return new OAuthResult(null, "state mismatch");
        if (answer.TryGetValue("error", out var error)) return new OAuthResult(null, error == "access_denied" ? "cancelled" : error);
        if (!answer.TryGetValue("code", out var code) || code.Length == 0) return new OAuthResult(null, "no code");

        // The redirect address must be the one sent in the authorisation request, port included,
        // or the provider refuses the code.
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = request.ClientId,
            ["code_verifier"] = verifier,
        };
        if (request.ClientSecret.Length > 0) form["client_secret"] = request.ClientSecret;
        try
        {
            using var response = await _http.PostAsync(request.TokenEndpoint, new FormUrlEncodedContent(form), timeout.Token);
            var body = await response.Content.ReadAsStringAsync(timeout.Token);
            if (!response.IsSuccessStatusCode) return new OAuthResult(null, $"token endpoint answered {(int)response.StatusCode}");
            // An array or a bare null parses without an exception but is no JsonObject, so it gets
            // its own error; malformed text throws and is caught below.
            return JsonNode.Parse(body) is JsonObject tokens ? new OAuthResult(tokens, null) : new OAuthResult(null, "token answer is not an object");
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or OperationCanceledException)
        {
            return new OAuthResult(null, "token exchange failed: " + e.GetType().Name);
        }
    }

    /// <summary>Waits for the browser's GET /callback?..., answers it with a short page, and returns its query.</summary>
    private static async Task<Dictionary<string, string>> ReceiveRedirectAsync(TcpListener listener, CancellationToken ct)
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(ct);
            using var stream = client.GetStream();
            var line = await ReadRequestLineAsync(stream, ct);
            // Browsers also ask for /favicon.ico and the like; only the callback counts.
            var parts = line.Split(' ');
            if (parts.Length < 2 || parts[0] != "GET" || !parts[1].StartsWith("/callback", StringComparison.Ordinal))
            {
                await WriteAsync(stream, "404 Not Found", "", ct);
                continue;
            }
            await WriteAsync(stream, "200 OK", "<!doctype html><meta charset=utf-8><title>Quillbeam</title><body style=\"font-family:sans-serif;background:#141B26;color:#F3EEE3;text-align:center;padding-top:20vh\"><h1>Signed in</h1><p>You can close this window and go back to Quillbeam.</p>", ct);
            // "/callback?code=a&state=b" yields both pairs; a bare "/callback" yields an empty
            // dictionary.
            var q = parts[1].IndexOf('?');
            return q < 0 ? new() : ParseQuery(parts[1][(q + 1)..]);
        }
    }

    /// <summary>
    /// Reads until the blank line that ends the headers, the peer closes or 8192 bytes are full,
    /// then returns the first line. The text is decoded from the start on each pass, so a
    /// terminator split over two reads is still found.
    /// </summary>
    private static async Task<string> ReadRequestLineAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[8192];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total), ct);
            if (n == 0) break;
            total += n;
            var text = Encoding.ASCII.GetString(buffer, 0, total);
            if (text.Contains("\r\n\r\n")) break;
        }
        var all = Encoding.ASCII.GetString(buffer, 0, total);
        var end = all.IndexOf("\r\n", StringComparison.Ordinal);
        return end < 0 ? all : all[..end];
    }

    private static async Task WriteAsync(NetworkStream stream, string status, string html, CancellationToken ct)
    {
        // Encoded first because Content-Length counts UTF-8 bytes, not characters.
        var body = Encoding.UTF8.GetBytes(html);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, ct);
        await stream.WriteAsync(body, ct);
    }

    /// <summary>
    /// Splits at the first '=' only and lets a later duplicate win: "a=1&amp;b&amp;a=x=y" gives a
    /// as "x=y" and b as an empty text.
    /// </summary>
    internal static Dictionary<string, string> ParseQuery(string query)
    {
        var result = new Dictionary<string, string>();
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]);
            result[key] = value;
        }
        return result;
    }

    private static string Query(Dictionary<string, string> values) =>
        string.Join("&", values.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value)));

    /// <summary>
    /// Makes Base64 fit for a URL: the padding goes, '+' becomes '-' and '/' becomes '_'.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
