using Quillbeam.Server.Routing;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Accounts;

/// <summary>"AVOTP" {"userId", "otp"}: the code mailed at sign-up verifies the e-mail address.</summary>
internal sealed class VerificationHandler(AccountServices services)
{
    public ValueTask HandleAsync(RequestContext request)
    {
        var secretId = request.Text("userId");
        var account = SecretIds.LooksValid(secretId) ? services.Store.FindBySecretId(secretId!) : null;
        if (account is null)
        {
            request.Refuse(SignInHandlers.UnknownAccount);
            return ValueTask.CompletedTask;
        }
        if (account.Verified)
        {
            // A second tap on the button after the first one went through: nothing left to check.
            services.Complete(request, account);
            return ValueTask.CompletedTask;
        }
        var typed = request.Text("otp");
        if (string.IsNullOrEmpty(typed) || typed.Length > 32)
        {
            request.Refuse("Please enter the code from the mail");
            return ValueTask.CompletedTask;
        }
        var (result, left) = services.Codes.Verify(account.Key, CodePurpose.VerifyEmail, typed);
        var refusal = CodeRefusal(result, left, "sign in again for a new one");
        if (refusal is not null)
        {
            request.Refuse(refusal);
            return ValueTask.CompletedTask;
        }
        services.Store.MarkVerified(account.Key);
        services.Complete(request, services.Store.FindByKey(account.Key)!);
        return ValueTask.CompletedTask;
    }

    /// <summary>The sentence for a code that was not accepted; null when it was.</summary>
    public static string? CodeRefusal(OneTimePasswords.Check result, int triesLeft, string howToGetNew) => result switch
    {
        OneTimePasswords.Check.Accepted => null,
        OneTimePasswords.Check.Wrong => triesLeft == 1
            ? "That code is not right; 1 try left"
            : $"That code is not right; {triesLeft} tries left",
        OneTimePasswords.Check.OutOfTries => $"That code has been tried too often; {howToGetNew}",
        OneTimePasswords.Check.Expired => $"That code has expired; {howToGetNew}",
        _ => $"No code was sent; {howToGetNew}",
    };
}
