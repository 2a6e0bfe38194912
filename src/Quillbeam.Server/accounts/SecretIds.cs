using System.Security.Cryptography;

namespace Quillbeam.Server.Accounts;

/// <summary>
/// The account's `_id`: 128 random bits in lower-case hexadecimal, unrelated to the database key.
/// The store keeps only its SHA-256 (<see cref="Hash"/>) and finds the account by that, so a copy of
/// the database signs in as no one. A plain hash is enough: 128 random bits cannot be guessed back.
/// An account may have several, one per device that signed in with its password.
/// </summary>
internal static class SecretIds
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string Hash(string secretId) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(secretId)));

    /// <summary>Whether a text could be an `_id` at all, so that junk never reaches the database.</summary>
    public static bool LooksValid(string? text) =>
        text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);
}
