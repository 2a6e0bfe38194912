namespace Quillbeam.Server.Storage;

internal enum CodePurpose
{
    VerifyEmail = 1,
    ResetPassword = 2,
}

/// <summary>A mailed one-time password as stored: only its hash, its deadline and the tries left.</summary>
internal sealed record OneTimeCode(
    long AccountKey,
    CodePurpose Purpose,
    string CodeHash,
    DateTimeOffset ExpiresAt,
    int TriesLeft,
    DateTimeOffset SentAt);
