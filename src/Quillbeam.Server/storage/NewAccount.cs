namespace Quillbeam.Server.Storage;

/// <summary>What a sign-up stores. A guest's name gets its number from the store.</summary>
internal sealed record NewAccount(
    string SecretId,
    string Name,
    string Email,
    string LoginType,
    string SocialId,
    string Pp,
    string? PasswordHash,
    bool Verified,
    bool NumberTheName = false);
