namespace Quillbeam.Server.Social;

/// <summary>Where the providers are and who we are to them. Empty client ids mean: not configured.</summary>
public sealed record SocialSettings
{
    public string GoogleClientId { get; init; } = "";
    public string GoogleJwksUrl { get; init; } = "https://www.googleapis.com/oauth2/v3/certs";
    public IReadOnlyList<string> GoogleIssuers { get; init; } = new[] { "https://accounts.google.com", "accounts.google.com" };

    public string FacebookAppId { get; init; } = "";
    /// <summary>Needed for the Graph API's token check; comes from a setting or the environment, never from code.</summary>
    public string FacebookAppSecret { get; init; } = "";
    public string FacebookGraphUrl { get; init; } = "https://graph.facebook.com/";
}
