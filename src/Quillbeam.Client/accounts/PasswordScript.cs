using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>Password recovery: the reset form with its code.</summary>
public sealed class PasswordScript : Controller
{
    public static PasswordScript instance = null!;

    public TextNode txt_Reset = null!;

    public PasswordScript(ClientContext context) : base(context)
    {
        instance = this;
    }
}
