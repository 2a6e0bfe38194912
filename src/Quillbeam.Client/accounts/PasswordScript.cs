using System.Text.Json.Nodes;
using Quillbeam.Client.Device;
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
        SoundManagerScript.instance.PlayButtonClickSound();
        if (inp_user_Email.Text.Contains('@'))
        {
            TestSocketIO.instance.SendData("FP", new JsonObject { ["email"] = inp_user_Email.Text }, true);
            return;
        }
        ShowToast.instance.ToAndroidClipBoard("Please enter valid email Address");
    }

    /// <summary>Sends the code and the new password; two different passwords send nothing.</summary>
    public void OnResetPasswordButtonClick()
    {
        SoundManagerScript.instance.PlayButtonClickSound();
        var otp = inp_Enter_OTP_InputField.Text;
        var password = inp_Enter_Password_InputField.Text;
        var repeat = inp_Repeat_Password_InputField.Text;
        if (otp.Length == 0 || password.Length == 0 || repeat.Length == 0)
        {
            ShowToast.instance.ToAndroidClipBoard("Please enter password and OTP ");
            return;
        }
        if (!string.Equals(password, repeat, StringComparison.Ordinal)) return;
        TestSocketIO.instance.SendData("CFP", new JsonObject
        {
            ["email"] = inp_user_Email.Text,
            ["otp"] = otp,
            ["password"] = password,
        }, true);
    }

    /// <summary>Leaves the reset screen without resetting.</summary>
    public void OnResetPasswordBackButtonClick()
    {
        SoundManagerScript.instance.PlayButtonClickSound();
        UiActivity.instance.CloseAllScreens();
        UiActivity.instance.Login_Normal_Sub_Screen.SetActive(true);
    }
}
