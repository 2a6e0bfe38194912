using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Accounts;

/// <summary>The guest entry: the same sign-up request as e-mail, with nothing that identifies the device.</summary>
public sealed class GuestLoginScript : Controller
{
    public static GuestLoginScript instance = null!;

    public GuestLoginScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void OnGuestLoginButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        Context.Link.SendData("SP", new JsonObject
        {
            ["en"] = "SP",
            ["name"] = "Guest",
            ["email"] = "",
            ["loginType"] = "guest",
            ["socialId"] = "",
            ["pp"] = "",
            ["password"] = "",
        }, true);
    }
}
