using System.Security.Cryptography;
using System.Text;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Accounts;

/// <summary>6-digit codes with a 10-minute life and 5 tries. Only a hash of a code is stored.</summary>
internal sealed class OneTimePasswords(IServerStore store, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan ResendGap = TimeSpan.FromMinutes(1);
    public const int Tries = 5;

    public enum Check
    {
        Accepted,
        Wrong,
        Expired,
        OutOfTries,
        NoneSent,
    }

    /// <summary>Issues a new code (replacing any earlier one of that purpose) and returns it for the mail.</summary>
    public string Issue(long accountKey, CodePurpose purpose)
    {
        var code = RandomNumberGenerator.GetInt32(1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        var now = time.GetUtcNow();
        store.SaveCode(new OneTimeCode(accountKey, purpose, HashOf(accountKey, code), now + Lifetime, Tries, now));
        return code;
    }

    /// <summary>Whether a fresh code should go out: none yet, or the last one is dead, and not within a minute of the last mail.</summary>
    public bool NeedsFresh(long accountKey, CodePurpose purpose)
    {
        var code = store.FindCode(accountKey, purpose);
        if (code is null)
            return true;
        var now = time.GetUtcNow();
        var dead = now >= code.ExpiresAt || code.TriesLeft <= 0;
        return dead && now - code.SentAt >= ResendGap;
    }

    /// <summary>Whether another mail of this purpose may go out now (at most one a minute).</summary>
    public bool MaySend(long accountKey, CodePurpose purpose)
    {
        var code = store.FindCode(accountKey, purpose);
        return code is null || time.GetUtcNow() - code.SentAt >= ResendGap;
    }

    public (Check Result, int TriesLeft) Verify(long accountKey, CodePurpose purpose, string typed)
    {
        var code = store.FindCode(accountKey, purpose);
        if (code is null)
            return (Check.NoneSent, 0);
        if (time.GetUtcNow() >= code.ExpiresAt)
            return (Check.Expired, 0);
        if (code.TriesLeft <= 0)
            return (Check.OutOfTries, 0);
        var expected = Convert.FromHexString(code.CodeHash);
        var actual = Convert.FromHexString(HashOf(accountKey, typed.Trim()));
        if (CryptographicOperations.FixedTimeEquals(expected, actual))
        {
            store.DeleteCode(accountKey, purpose);
            return (Check.Accepted, code.TriesLeft);
        }
        var left = code.TriesLeft - 1;
        store.SetCodeTries(accountKey, purpose, left);
        return (left > 0 ? Check.Wrong : Check.OutOfTries, left);
    }

    private static string HashOf(long accountKey, string code) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{accountKey}:{code}")));
}
