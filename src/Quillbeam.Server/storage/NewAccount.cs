namespace Quillbeam.Server.Storage;

/// <summary>What a sign-up stores, with the hash of its first `_id`. A guest's name gets its number from the store.</summary>
internal sealed record NewAccount(
    string SecretIdHash,
    string Name,
    string Email,
    string LoginType,
    string SocialId,
    string Pp,
    string? PasswordHash,
    bool Verified,
    bool NumberTheName = false);
