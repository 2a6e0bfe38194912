using System.Globalization;
using Quillbeam.Server.Game.Ratings;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Sessions;

/// <summary>
/// The account a connection is signed in with. One object per sign-in: it stays the same while the
/// connection keeps that account (its fields follow the stored account), so other parts may key on it.
/// </summary>
internal sealed class SignedInAccount
{
    private volatile AccountRecord _record;

    public SignedInAccount(AccountRecord record) => _record = record;

    public long Key => _record.Key;

    /// <summary>The storage key as text, for other parts' bookkeeping; never sent to a client.</summary>
    public string AccountKey => _record.Key.ToString(CultureInfo.InvariantCulture);

    /// <summary>The secret `_id`: send it to its owner only.</summary>
    public string SecretId => _record.SecretId;

    public string Name => _record.Name;

    public string Pp => _record.Pp;

    public string LoginType => _record.LoginType;

    public bool Verified => _record.Verified;

    public int Rating => _record.Rating;

    public int Stars => StarRating.FromRating(_record.Rating);

    public AccountRecord Record => _record;

    internal void Refresh(AccountRecord record) => _record = record;
}
