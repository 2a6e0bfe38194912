namespace Quillbeam.Server.Storage;

/// <summary>One account as stored. <see cref="Key"/> is the database key and never leaves the server.</summary>
internal sealed record AccountRecord(
    long Key,
    string Name,
    string Email,
    string LoginType,
    string SocialId,
    string Pp,
    string? PasswordHash,
    bool Verified,
    int Rating,
    int Wins,
    int Games);
