using Microsoft.Extensions.Logging;
using Quillbeam.Server.Lobby;
using Quillbeam.Server.Mail;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Sessions;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Accounts;

/// <summary>What the account handlers share.</summary>
internal sealed class AccountServices(
    IServerStore store,
    OneTimePasswords codes,
    SignInThrottle throttle,
    IMailSender mail,
    OnlinePlayers online,
    ILogger log,
    Social.SocialSignIn social)
{
    public const string DefaultAvatar = "image/avatar/default_avatar.png";

    // Password hashing is the one slow step of a request; at most half the cores do it at once, so a
    // rush of sign-ins waits its turn instead of starving every other request of threads.
    private readonly SemaphoreSlim _hashing = new(Math.Max(1, Environment.ProcessorCount / 2));

    public IServerStore Store { get; } = store;
    public OneTimePasswords Codes { get; } = codes;
    public SignInThrottle Throttle { get; } = throttle;
    public ILogger Log { get; } = log;
    public Social.SocialSignIn Social { get; } = social;

    public async Task<string> HashAsync(string password)
    {
        await _hashing.WaitAsync();
        try
        {
            return await Task.Run(() => PasswordHasher.Hash(password));
        }
        finally
        {
            _hashing.Release();
        }
    }

    public async Task<bool> VerifyAsync(string password, string? stored)
    {
        await _hashing.WaitAsync();
        try
        {
            return await Task.Run(() => PasswordHasher.Verify(password, stored));
        }
        finally
        {
            _hashing.Release();
        }
    }

    /// <summary>
    /// Signs the connection in, answers the profile, tells it how many are online, then lets the
    /// other parts follow up (the games service sends a running game back).
    /// </summary>
    public void Complete(RequestContext request, AccountRecord account)
    {
        request.Session.SignIn(account);
        request.Answer(ProfilePayload.For(account));
        online.PushTo(request.Session);
        request.Session.AnnounceSignIn();
    }

    /// <summary>Issues a code and mails it. A mail that fails is logged; the account stays as it is.</summary>
    public async Task MailCodeAsync(AccountRecord account, CodePurpose purpose)
    {
        var code = Codes.Issue(account.Key, purpose);
        var mailOut = purpose == CodePurpose.VerifyEmail
            ? new OutgoingMail(account.Email, "Your Quillbeam verification code",
                $"Hello {account.Name},\n\nyour verification code is {code}.\nIt is valid for 10 minutes.\n", "verification code")
            : new OutgoingMail(account.Email, "Your Quillbeam password reset code",
                $"Hello {account.Name},\n\nyour code to set a new password is {code}.\nIt is valid for 10 minutes.\n"
                + "If you did not ask for it, you can ignore this mail.\n", "password reset code");
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await mail.SendAsync(mailOut, timeout.Token);
        }
        catch (Exception e)
        {
            Log.LogError("The {What} for account {Account} could not be mailed: {Error}", mailOut.What, account.Key, e.GetType().Name);
        }
    }

    /// <summary>For "LG" and "JU" of an unverified account: a fresh code when the last one is dead.</summary>
    public async Task RefreshVerificationAsync(AccountRecord account)
    {
        if (!account.Verified && Codes.NeedsFresh(account.Key, CodePurpose.VerifyEmail))
            await MailCodeAsync(account, CodePurpose.VerifyEmail);
    }
}
