using System.Security.Cryptography;

namespace Quillbeam.Server.Accounts;

/// <summary>The account's `_id`: 128 random bits in lower-case hexadecimal, unrelated to the database key.</summary>
internal static class SecretIds
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Whether a text could be an `_id` at all, so that junk never reaches the database.</summary>
    public static bool LooksValid(string? text) =>
        text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);
}
