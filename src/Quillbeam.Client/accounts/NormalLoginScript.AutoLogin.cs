using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Accounts;

// The automatic login: at start with the stored account, and after every (re)opening of the link.
public sealed partial class NormalLoginScript
{
    public override void StartUp()
    {
        OTP_Screen.SetActive(false);
        forgot_Password_Panel.SetActive(false);
        Constants.GetStoredProfile();
        Engine.Scheduler.After(1.5f, DelayAutoLogin);
    }

    /// <summary>
    /// Hides the reconnect popup and asks for the stored account when there is one, unless that
    /// account is already signed in on this same, unbroken link: its answer would only take the
    /// player back to the dashboard from wherever he went meanwhile.
    /// </summary>
    public void DelayAutoLogin()
    {
        Context.Ui.reconnect_popup.SetActive(false);
        if (string.IsNullOrEmpty(Constants._id)) return;
        if (Context.Link.IsSignedInOnThisLink(Constants._id))
        {
            Log.Info("automatic login: already signed in on this link");
            return;
        }
        Context.Link.SendData("JU", new JsonObject { ["en"] = "JU", ["userId"] = Constants._id }, true);
    }
}
