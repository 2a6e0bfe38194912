using Quillbeam.Server.Routing;

namespace Quillbeam.Server.Accounts;

/// <summary>"LG" (address and password) and "JU" (the stored `_id`).</summary>
internal sealed class SignInHandlers(AccountServices services)
{
    public const string InvalidLogin = "Invalid email or password";
    public const string UnknownAccount = "This account is not known here; please sign in again";

    public async ValueTask LoginAsync(RequestContext request)
    {
        var email = request.Text("email");
        var password = request.Text("password");
        if (email is null || password is null || email.Length > AccountInputs.EmailMax || password.Length > AccountInputs.PasswordMax)
        {
            request.Refuse(InvalidLogin);
            return;
        }
        var wait = services.Throttle.Refusal(email);
        if (wait is not null)
        {
            request.Refuse(wait);
            return;
        }
        var account = services.Store.FindByEmail(email);
        if (!await services.VerifyAsync(password, account?.PasswordHash) || account is null)
        {
            services.Throttle.Failed(email);
            request.Refuse(InvalidLogin);
            return;
        }
        services.Throttle.Succeeded(email);
        await services.RefreshVerificationAsync(account);
        services.Complete(request, account);
    }

    public async ValueTask JoinAsync(RequestContext request)
    {
        var secretId = request.Text("userId");
        var account = SecretIds.LooksValid(secretId) ? services.Store.FindBySecretId(secretId!) : null;
        if (account is null)
        {
            request.Refuse(UnknownAccount);
            return;
        }
        await services.RefreshVerificationAsync(account);
        services.Complete(request, account);
    }
}
