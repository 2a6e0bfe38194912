using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillbeam.Server.Accounts;

/// <summary>
/// Salted PBKDF2-SHA256 hashes, stored as "pbkdf2-sha256$iterations$salt$hash" (base64). The count is
/// OWASP's current figure for PBKDF2-HMAC-SHA256; a hash stored with fewer iterations still checks,
/// and is stored anew with the current count at its owner's next successful sign-in.
/// </summary>
internal static class PasswordHasher
{
    public const int Iterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    // Checked against when the address is unknown, so that a miss costs as long as a wrong password.
    private static readonly Lazy<string> Decoy = new(() => Hash("not a password of anyone"));

    /// <summary>A new hash; <paramref name="iterations"/> other than today's count only to make old hashes in tests.</summary>
    public static string Hash(string password, int iterations = Iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string? stored) => Check(password, stored).Matches;

    /// <summary>Whether the password matches, and whether its hash should be made again with today's count.</summary>
    public static (bool Matches, bool Outdated) Check(string password, string? stored)
    {
        if (stored is null)
        {
            Check(password, Decoy.Value);
            return (false, false);
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return (false, false);
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return (false, false);
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        var matches = CryptographicOperations.FixedTimeEquals(actual, expected);
        // An old hash is quicker to check; the rest of today's count is spent all the same, so the time
        // of a refusal does not tell an account that has not signed in since from an unknown address.
        if (iterations < Iterations)
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations - iterations, HashAlgorithmName.SHA256, HashBytes);
        return (matches, matches && iterations < Iterations);
    }
}
