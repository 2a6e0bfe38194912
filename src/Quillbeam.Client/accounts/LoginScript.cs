namespace Quillbeam.Client;

/// <summary>The first screen's choice of sign-in method.</summary>
public sealed class LoginScript : Controller
{
    public static LoginScript instance = null!;

    public LoginScript(ClientContext context) : base(context)
    {
        instance = this;
    }
}
