using Quillbeam.Server.Hosting;
using Quillbeam.Server.Sessions;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Accounts;

/// <summary>
/// The limits on account requests that cost something: guest accounts and password tries per remote
/// address (and per connection), code mails and wrong codes per e-mail address. Each is a setting;
/// 0 turns it off. Counts live in this process: a restart forgets them.
/// </summary>
internal sealed class AccountLimits(ServerSettings settings)
{
    public static readonly TimeSpan CodeTriesWindow = TimeSpan.FromDays(1);

    private readonly RateWindow _guests = new(settings.Time, settings.GuestSignUpsPerHour, TimeSpan.FromHours(1));
    private readonly RateWindow _signIns = new(settings.Time, settings.SignInsPerMinute, TimeSpan.FromMinutes(1));
    private readonly RateWindow _connectionSignIns = new(settings.Time, settings.ConnectionSignInsPerMinute, TimeSpan.FromMinutes(1));
    private readonly RateWindow _mails = new(settings.Time, settings.CodeMailsPerHour, TimeSpan.FromHours(1));
    private readonly RateWindow _wrongCodes = new(settings.Time, settings.CodeTriesPerDay, CodeTriesWindow);

    /// <summary>Null when this connection may make a guest account now, else the sentence that says why not.</summary>
    public string? TakeGuestSignUp(ClientSession session) =>
        _guests.TryTake(session.RemoteAddress) is { } wait
            ? $"Too many guest accounts were made from your network; please try again in {WaitText.Describe(wait)}"
            : null;

    /// <summary>Null when a sign-in may be tried now ("LG", "SP" with a password or a provider's token), else why not.</summary>
    public string? TakeSignIn(ClientSession session)
    {
        if (_connectionSignIns.Wait(session.ConnectionId) is { } mine)
            return $"Too many sign-in attempts; please try again in {WaitText.Describe(mine)}";
        if (_signIns.TryTake(session.RemoteAddress) is { } network)
            return $"Too many sign-in attempts from your network; please try again in {WaitText.Describe(network)}";
        _connectionSignIns.Count(session.ConnectionId);
        return null;
    }

    /// <summary>Counts a code mail to this address; false (nothing counted) when the hour's mails are used up.</summary>
    public bool TakeCodeMail(string email, CodePurpose purpose, out TimeSpan wait)
    {
        wait = _mails.TryTake(Key(email, purpose)) ?? TimeSpan.Zero;
        return wait == TimeSpan.Zero;
    }

    public static string TooManyMails(TimeSpan wait) =>
        $"Too many codes were mailed to this address; please try again in {WaitText.Describe(wait)}";

    /// <summary>Null while the address's codes may still be tried, else the sentence that refuses them.</summary>
    public string? CodeTriesRefusal(string email, CodePurpose purpose) =>
        _wrongCodes.Wait(Key(email, purpose)) is { } wait
            ? $"Too many wrong codes for this address; please try again in {WaitText.Describe(wait)}"
            : null;

    public void WrongCode(string email, CodePurpose purpose) => _wrongCodes.Count(Key(email, purpose));

    private static string Key(string email, CodePurpose purpose) => $"{(int)purpose}:{email.Trim().ToLowerInvariant()}";
}
