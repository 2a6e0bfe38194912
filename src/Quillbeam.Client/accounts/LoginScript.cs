using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Accounts;

/// <summary>
/// The first screen's choice of sign-in method. Its own operations do nothing: the screen's
/// buttons lead to the e-mail, social and guest controllers.
/// </summary>
public sealed class LoginScript : Controller
{
    public static LoginScript instance = null!;

    public LoginScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void OnFacebookButtonClick() { }
    public void OnGoogleButtonClick() { }
    public void OnNormalButtonClick() { }
    public void OnGuestButtonClick() { }
}
