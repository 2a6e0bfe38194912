namespace Quillbeam.Client.Shell;

// Which account is signed in on the link as it stands. The automatic login runs 1.5 s after start
// and 5 s after every opening; when the first has already signed the account in on the same,
// unbroken link, the second must not answer with the dashboard over whatever the player opened since.
public sealed partial class TestSocketIO
{
    private int _openings;
    private string? _signedInId;
    private int _signedInOpening;

    /// <summary>An accepted, verified profile: this account is signed in on the current link.</summary>
    public void NoteSignedIn(string id)
    {
        _signedInId = id;
        _signedInOpening = _openings;
    }

    /// <summary>Logging out, or the link going down, ends the sign-in the server knew.</summary>
    public void ForgetSignIn() => _signedInId = null;

    /// <summary>Whether <paramref name="id"/> signed in on this link and the link has not broken since.</summary>
    public bool IsSignedInOnThisLink(string id) =>
        Constants.IsSoketConnected && _signedInId == id && _signedInOpening == _openings;

    /// <summary>How many times the link has opened; a new number means the server saw a new connection.</summary>
    public int Openings => _openings;

    private void CountOpening() => _openings++;
}
