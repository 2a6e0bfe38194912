using System.Security.Cryptography;
using System.Text;

namespace Quillbeam.Rules.Proof;

/// <summary>
/// A commitment to an arrangement: SHA-256 over a random 32-byte salt followed by the arrangement's
/// fixed text (<see cref="ArrangementText"/>), written as 64 lower-case hex digits. The salt stays
/// secret until the game ends, so the commitment tells nothing of the arrangement; once salt and text
/// are shown, anyone can recompute it, and no other arrangement gives the same value.
/// </summary>
internal static class ArrangementCommitment
{
    public const int SaltBytes = 32;

    public static string NewSalt() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SaltBytes));

    /// <summary>The commitment, or null when the salt is not 64 hex digits.</summary>
    public static string? Compute(string saltHex, string arrangementText)
    {
        if (!TryReadSalt(saltHex, out var salt))
            return null;
        var text = Encoding.UTF8.GetBytes(arrangementText);
        var message = new byte[salt.Length + text.Length];
        salt.CopyTo(message, 0);
        text.CopyTo(message, salt.Length);
        return Convert.ToHexStringLower(SHA256.HashData(message));
    }

    public static bool TryReadSalt(string saltHex, out byte[] salt)
    {
        salt = [];
        if (saltHex.Length != SaltBytes * 2)
            return false;
        try
        {
            salt = Convert.FromHexString(saltHex);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
