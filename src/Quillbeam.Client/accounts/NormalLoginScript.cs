using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>E-mail sign-up, login and verification, and the automatic login with the stored account.</summary>
public sealed partial class NormalLoginScript : Controller
{
    public static NormalLoginScript instance = null!;

    public Node OTP_Screen = null!;
    public Node forgot_Password_Panel = null!;

    public NormalLoginScript(ClientContext context) : base(context)
    {
        instance = this;
    }
}
