using Microsoft.Extensions.Logging;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Accounts;

/// <summary>"FP" mails a reset code; "CFP" {"email", "otp", "password"} sets the new password with it.</summary>
internal sealed class PasswordResetHandlers(AccountServices services)
{
    // The same answer whether or not an account has the address, so "FP" does not tell who plays here.
    public const string ResetMailed = "If an account uses this address, a code to reset its password is on its way";

    public async ValueTask ForgotAsync(RequestContext request)
    {
        var email = AccountInputs.CleanEmail(request.Text("email"));
        if (email is null)
        {
            request.Refuse(AccountInputs.BadEmail);
            return;
        }
        var account = services.Store.FindByEmail(email);
        if (account is not null && services.Codes.MaySend(account.Key, CodePurpose.ResetPassword))
            await services.MailCodeAsync(account, CodePurpose.ResetPassword);
        request.Answer(new System.Text.Json.Nodes.JsonObject { ["msg"] = ResetMailed });
    }

    public async ValueTask ConfirmAsync(RequestContext request)
    {
        var email = AccountInputs.CleanEmail(request.Text("email"));
        var typed = request.Text("otp");
        var password = request.Text("password");
        if (email is null)
        {
            request.Refuse(AccountInputs.BadEmail);
            return;
        }
        if (string.IsNullOrEmpty(typed) || typed.Length > 32)
        {
            request.Refuse("Please enter the code from the mail");
            return;
        }
        if (!AccountInputs.PasswordAcceptable(password))
        {
            request.Refuse(AccountInputs.BadPassword);
            return;
        }
        var account = services.Store.FindByEmail(email);
        if (account is null)
        {
            request.Refuse("No code was sent; ask for a new one");
            return;
        }
        var (result, left) = services.Codes.Verify(account.Key, CodePurpose.ResetPassword, typed);
        var refusal = VerificationHandler.CodeRefusal(result, left, "ask for a new one");
        if (refusal is not null)
        {
            request.Refuse(refusal);
            return;
        }
        // A new `_id` too: a device that kept the old one must sign in again. The code came by mail,
        // so the address is proven as well.
        var updated = services.Store.ResetPassword(account.Key, await services.HashAsync(password!), SecretIds.New())!;
        services.Store.DeleteCode(account.Key, CodePurpose.VerifyEmail);
        services.Throttle.Succeeded(email);
        services.Log.LogInformation("Account {Account} set a new password", account.Key);
        services.Complete(request, updated);
    }
}
