namespace Quillbeam.Server.Social;

/// <summary>Who a provider says signed in: the verified subject and what the provider told about it.</summary>
public sealed record SocialIdentity(string Provider, string Subject, string Name, string Email, string PictureUrl);

/// <summary>The outcome of checking a token: an identity, or a sentence for the player saying why not.</summary>
public sealed record SocialVerification(SocialIdentity? Identity, string? Refusal)
{
    public static SocialVerification Ok(SocialIdentity identity) => new(identity, null);
    public static SocialVerification Refused(string sentence) => new(null, sentence);
}

/// <summary>Checks a token that a client presents as proof of a social sign-in.</summary>
public interface ISocialTokenVerifier
{
    /// <summary>"google" or "facebook".</summary>
    string Provider { get; }

    /// <summary>False when the server has no settings for this provider.</summary>
    bool IsConfigured { get; }

    Task<SocialVerification> VerifyAsync(string token, CancellationToken cancellationToken);
}
