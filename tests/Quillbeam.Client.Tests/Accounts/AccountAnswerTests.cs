/*
 * Feeds server answers for the account requests into a test client and checks which screen, panel,
 * notice and stored id come out of them. Each test builds its own client, brings it to a starting
 * point by taps, typed text or direct calls on the login script, and then calls Push with a
 * request code, "1" for success or "0" for refusal, and a body. The scripts are reached through
 * static instances, so the client has to exist before Login is used. The shared "client"
 * collection keeps these tests from running in parallel with the other classes in it.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Accounts;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Client.Tests.Lobby;

namespace Quillbeam.Client.Tests.Accounts;

/// <summary>What the server's answers to the account requests do to the screens.</summary>
[Collection("client")]
public class AccountAnswerTests
{
    /// <summary>
    /// Read afresh at each use instead of being kept in a field, so a test gets the instance that
    /// is current once its client is built.
    /// </summary>
    private static NormalLoginScript Login => NormalLoginScript.instance;
    private static JsonObject Refusal(string msg) => new() { ["msg"] = msg };

    [Theory]
    [InlineData("SP")]
    [InlineData("LG")]
    public void ARefusedSignUpOrLoginGoesBackToTheFirstScreenKeepingTheForm(string code)
    {
        // No request is sent in this test. The preloader is raised by hand, so finding it down
        // afterwards shows that the refusal itself lowered it.
        var h = LobbyHarness.NewClient();
        Login.OnSignUpButtonClick();
        Login.user_Name_Normal_Login.Text = "Ann";
        h.Ui.preloader.SetActive(true);
        h.Push(code, "0", Refusal("This email is already registered"));
        Assert.Equal(new[] { "Login_Screen" }, h.VisibleScreens());
        Assert.Equal(new[] { "This email is already registered" }, h.Notices());
        Assert.False(h.Ui.preloader.ActiveSelf);
        Assert.Equal("Ann", Login.user_Name_Normal_Login.Text);
    }

    [Fact]
    public void SignUpThenCodeThenDashboard()
    {
        var h = LobbyHarness.NewClient();
        h.Tap("btn_Email");
        h.Tap("btn_SignUp");
        h.TypeInto(Login.user_Name_Normal_Login, "Ann");
        h.TypeInto(Login.user_Email_Normal_Login, "ann@example.com");
        h.TypeInto(Login.user_Password_Norml_Login, "pw");
        // Enter in the last field submits the form, so the sign-up button needs no tap here.
        h.Key(Quillbeam.SceneEngine.EditKey.Enter);
        Assert.Single(h.Sent("SP"));

        // A profile with verified "0" opens the code panel instead of the dashboard. The sign-up
        // screen stays the one visible screen, because VisibleScreens does not count the panel.
        h.Push("SP", "1", LobbyHarness.Profile(id: "new-id", verified: "0"));
        Assert.True(Login.OTP_Screen.ActiveInHierarchy);
        Assert.Equal(new[] { "Normal_SignUp_Screen" }, h.VisibleScreens());

        // A wrong code: the panel stays with the server's message.
        h.TypeInto(Login.Inp_OTP, "000000");
        h.Key(Quillbeam.SceneEngine.EditKey.Enter);
        h.Push("AVOTP", "0", Refusal("Wrong code"));
        Assert.True(Login.OTP_Screen.ActiveInHierarchy);
        Assert.Equal(new[] { "Wrong code" }, h.Notices());

        // The refusal leaves the panel usable, so the code can be sent again. The userId comes
        // from the profile in the SP answer, and Last() picks the request of this tap in case
        // Enter has already sent one.
        h.Tap("btn_Verify");
        Assert.Equal("new-id", (string?)h.Sent("AVOTP").Last()["userId"]);
        h.Push("AVOTP", "1", LobbyHarness.Profile(id: "new-id"));
        Assert.False(Login.OTP_Screen.ActiveSelf);
        Assert.Equal(new[] { "Dashboard_Screen" }, h.VisibleScreens());
        Assert.False(h.Ui.preloader.ActiveSelf);

        // The code panel of a later sign-up opens empty and takes six digits, no more.
        h.Push("SP", "1", LobbyHarness.Profile(id: "other-id", verified: "0"));
        Assert.Equal("", Login.Inp_OTP.Text);
        h.TypeInto(Login.Inp_OTP, "87001801");
        Assert.Equal("870018", Login.Inp_OTP.Text);
        // An automatic login meanwhile leaves the digits typed so far.
        h.Push("JU", "1", LobbyHarness.Profile(id: "other-id", verified: "0"));
        Assert.Equal("870018", Login.Inp_OTP.Text);
    }

    [Fact]
    public void AnUnverifiedStoredAccountIsTakenToTheCodePanelByEachAutomaticLogin()
    {
        var store = new MemorySettingsStore();
        store.SetString("_id", "pending");
        var h = LobbyHarness.NewClient(store);
        // A stored "_id" is sent about 1.5 seconds after start, so 1.6 seconds brings the client
        // past that point before the answer arrives.
        h.Advance(1.6f);
        h.Push("JU", "1", LobbyHarness.Profile(id: "pending", verified: "0"));
        Assert.True(Login.OTP_Screen.ActiveInHierarchy);
        // Other screens have a btn_Close too, so the button is looked up under the panel itself.
        h.Tap(h.Find("otp_panel").Find("btn_Close")!);
        Assert.False(Login.OTP_Screen.ActiveSelf);

        // Closing the panel does not verify the account, so the next automatic login has to open
        // it again.
        Login.OnReconnectButtonClick();
        h.Push("JU", "1", LobbyHarness.Profile(id: "pending", verified: "0"));
        Assert.True(Login.OTP_Screen.ActiveInHierarchy);
    }

    [Fact]
    public void TheForgotPasswordAnswerOpensTheResetScreenWithTheServersWords()
    {
        var h = LobbyHarness.NewClient();
        Login.OnNormalLoginButtonClick();
        Login.user_Email_Sub_Normal_Login.Text = "ann@example.com";
        Login.OnForgotPasswordButtonClick();
        Login.OnSubmitForgotPasswordButtonClick();
        // The success text is not a fixed phrase of the client: msg is shown word for word on the
        // reset screen.
        h.Push("FP", "1", new JsonObject { ["msg"] = "If this address has an account, a code is on its way." });

        Assert.Equal(new[] { "resetPassword_screen" }, h.VisibleScreens());
        Assert.False(Login.forgot_Password_Panel.ActiveSelf);
        Assert.Equal("If this address has an account, a code is on its way.", h.Password.txt_Reset.Text);

        var reset = h.Password;
        h.TypeInto(reset.inp_Enter_OTP_InputField, "123456");
        h.Key(Quillbeam.SceneEngine.EditKey.Tab);
        h.TypeInto(reset.inp_Enter_Password_InputField, "new");
        h.TypeInto(reset.inp_Repeat_Password_InputField, "new");
        h.Key(Quillbeam.SceneEngine.EditKey.Enter);
        // The test types no address on the reset screen. The one in the request was carried over
        // from the login form when the forgotten password was submitted.
        var cfp = Assert.Single(h.Sent("CFP"));
        Assert.Equal("ann@example.com", (string?)cfp["email"]);

        // A refused code leaves the reset screen open for another try, while the success below
        // signs the player in with no separate login.
        h.Push("CFP", "0", Refusal("Wrong or expired code"));
        Assert.Equal(new[] { "resetPassword_screen" }, h.VisibleScreens());
        Assert.Equal(new[] { "Wrong or expired code" }, h.Notices());

        h.Push("CFP", "1", LobbyHarness.Profile());
        Assert.Equal(new[] { "Dashboard_Screen" }, h.VisibleScreens());
    }

    [Fact]
    public void AGuestSignUpAnswerOpensTheDashboard()
    {
        var h = LobbyHarness.NewClient();
        h.Tap("btn_Guest");
        h.Push("SP", "1", LobbyHarness.Profile(name: "Guest 17", id: "guest-17"));
        Assert.Equal(new[] { "Dashboard_Screen" }, h.VisibleScreens());
        Assert.Equal("Guest 17", h.Dashboard.txt_user_name.Text);
        // This is the key the automatic login reads at start, so a guest account is remembered
        // like a registered one.
        Assert.Equal("guest-17", h.Settings.GetString("_id"));
    }

    [Theory]
    [InlineData("/home/ann/.config/quillbeam/server/mailbox")]
    [InlineData(null)]
    public void WithTheEmbeddedMailboxThePlayerIsToldWhereTheCodeIs(string? mailbox)
    {
        // The harness is constructed directly because the mailbox path is a constructor argument.
        var h = new ClientHarness(devMailbox: mailbox);
        h.Advance(1.6f);
        var told = mailbox == null ? null : NormalLoginScript.MailboxNotice(mailbox);

        h.Push("SP", "1", LobbyHarness.Profile(id: "new-id", verified: "0"));
        Assert.True(NormalLoginScript.instance.OTP_Screen.ActiveSelf);
        // Without a mailbox, told is null and adds nothing to the string, so the text looked for
        // is just "notice: " and it must be missing from the log.
        Assert.Equal(told != null, h.Log.Has("notice: " + told));

        // Emptied so that the notice from the sign-up cannot satisfy the check on the FP answer.
        h.Log.Lines.Clear();
        h.Push("FP", "1", new JsonObject { ["msg"] = "A code is on its way" });
        Assert.True(UiActivity.instance.resetPassword_screen.ActiveSelf);
        Assert.Equal(told != null, h.Log.Has("notice: " + told));
        if (told == null) Assert.False(h.Log.Has("notice: "));
    }

    [Fact]
    public void AMailboxUnderTheHomeFolderIsNamedTheShortWay()
    {
        // The home folder is asked for at run time so the test holds for any user. With a home of
        // /home/x, the folder /home/x/.config/quillbeam/server/mailbox is named
        // ~/.config/quillbeam/server/mailbox, while a path outside the home folder stays whole.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folder = Path.Combine(home, ".config", "quillbeam", "server", "mailbox");
        Assert.EndsWith(" ~/.config/quillbeam/server/mailbox", NormalLoginScript.MailboxNotice(folder));
        Assert.EndsWith(" /srv/qb/mailbox", NormalLoginScript.MailboxNotice("/srv/qb/mailbox"));
    }
}
