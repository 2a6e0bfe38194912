using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Social;

/// <summary>
/// Google and Facebook sign-up: the token the client sends in "password" is checked with the
/// provider, and the account is found or made by the user id the provider vouches for. A client's
/// own "socialId" must name that same user.
/// </summary>
internal sealed class SocialSignIn
{
    private readonly IServerStore _store;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private Dictionary<string, ISocialTokenVerifier> _verifiers;
    private string? _ownSite;

    public SocialSignIn(SocialSettings settings, IServerStore store, HttpClient http, TimeProvider time)
    {
        _store = store;
        _http = http;
        _time = time;
        _verifiers = Build(settings);
    }

    public const string Mismatch = "The sign-in does not match the account it names";

    /// <summary>Points both providers at the stand-in identity provider served by this host.</summary>
    public void UseStandIn(Uri hostAddress)
    {
        var root = hostAddress.GetLeftPart(UriPartial.Authority);
        _ownSite = root + "/";
        _verifiers = Build(new SocialSettings
        {
            GoogleClientId = StandIn.StandInProvider.ClientId,
            GoogleJwksUrl = root + "/standin/google/certs",
            GoogleIssuers = new[] { root + "/standin/google" },
            FacebookAppId = StandIn.StandInProvider.ClientId,
            FacebookAppSecret = StandIn.StandInProvider.FacebookAppSecret,
            FacebookGraphUrl = root + "/standin/facebook/graph/",
        });
    }

    private Dictionary<string, ISocialTokenVerifier> Build(SocialSettings s) => new()
    {
        ["google"] = new GoogleIdTokenVerifier(s, _http, _time),
        ["facebook"] = new FacebookTokenVerifier(s, _http),
    };

    public bool IsConfigured(string loginType) => _verifiers.TryGetValue(loginType, out var v) && v.IsConfigured;

    /// <summary>The account of the verified user, made on first sign-in; or a refusal for the player.</summary>
    public async Task<(AccountRecord? Account, string? Refusal)> SignInAsync(string loginType, string token, string claimedSocialId,
        string name, string pp, string newIdHash, CancellationToken ct)
    {
        if (!_verifiers.TryGetValue(loginType, out var verifier) || !verifier.IsConfigured) return (null, null);
        // The check ends on a socket thread (the provider's answer); the database work after it belongs on the pool.
        var checkedToken = await verifier.VerifyAsync(token, ct).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (checkedToken.Identity is not { } who) return (null, checkedToken.Refusal);
        if (claimedSocialId != who.Subject) return (null, Mismatch);

        // The device gets an `_id` of its own (its hash goes to the store), whether the account is new or not.
        var existing = _store.FindBySocialId(loginType, who.Subject);
        if (existing != null)
        {
            _store.AddSecretIdHash(existing.Key, newIdHash);
            return (existing, null);
        }
        var displayName = who.Name.Length > 0 ? who.Name : name;
        var picture = who.PictureUrl.Length > 0 ? who.PictureUrl : pp;
        // Clients join a picture value without "https://" to the site's address, so the stand-in's own
        // pictures go out as paths on this site, and an account with no picture gets the default one.
        if (_ownSite != null && picture.StartsWith(_ownSite, StringComparison.Ordinal)) picture = picture[_ownSite.Length..];
        if (picture.Length == 0 || (!picture.Contains("https://", StringComparison.Ordinal) && picture.Contains("://", StringComparison.Ordinal)))
            picture = Accounts.AccountServices.DefaultAvatar;
        var made = _store.CreateAccount(new NewAccount(newIdHash, Trim(displayName, 40), who.Email, loginType, who.Subject,
            picture, null, Verified: true));
        if (made != null) return (made, null);
        // Two first sign-ins at once: the second insert loses to the unique index and finds the first.
        var first = _store.FindBySocialId(loginType, who.Subject);
        if (first != null) _store.AddSecretIdHash(first.Key, newIdHash);
        return (first, null);
    }

    private static string Trim(string s, int max) => s.Length <= max ? s : s[..max];
}
