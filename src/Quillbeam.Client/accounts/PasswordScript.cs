using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Accounts;

/// <summary>Password recovery: the reset form with its code.</summary>
public sealed class PasswordScript : Controller
{
    public static PasswordScript instance = null!;

    public InputNode inp_user_Email = null!;
    public InputNode inp_Enter_OTP_InputField = null!;
    public InputNode inp_Enter_Password_InputField = null!;
    public InputNode inp_Repeat_Password_InputField = null!;
    public TextNode txt_Reset = null!;

    public PasswordScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>Asks the server to mail a (new) reset code to the address of the reset screen.</summary>
    public void OnSendResetPasswordButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        if (inp_user_Email.Text.Contains('@'))
        {
            Context.Link.SendData("FP", new JsonObject { ["email"] = inp_user_Email.Text }, true);
            return;
        }
        Context.Toast.ToAndroidClipBoard("Please enter valid email Address");
    }

    /// <summary>Sends the code and the new password; two different passwords send nothing.</summary>
    public void OnResetPasswordButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        var otp = inp_Enter_OTP_InputField.Text;
        var password = inp_Enter_Password_InputField.Text;
        var repeat = inp_Repeat_Password_InputField.Text;
        if (otp.Length == 0 || password.Length == 0 || repeat.Length == 0)
        {
            Context.Toast.ToAndroidClipBoard("Please enter password and OTP ");
            return;
        }
        if (!string.Equals(password, repeat, StringComparison.Ordinal)) return;
        Context.Link.SendData("CFP", new JsonObject
        {
            ["email"] = inp_user_Email.Text,
            ["otp"] = otp,
            ["password"] = password,
        }, true);
    }

    /// <summary>Leaves the reset screen without resetting.</summary>
    public void OnResetPasswordBackButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        Context.Ui.CloseAllScreens();
        Context.Ui.Login_Normal_Sub_Screen.SetActive(true);
    }
}
