/*
 * Checks what the account forms do on the client's side: moving between screens, keyboard focus,
 * the checks made before sending, and the exact content of each request. A test fills fields and
 * presses buttons, either by node name through the harness or by calling the login script's
 * handlers, and then reads the recorded requests and notices. Since no answer is pushed after a
 * request here, the preloader stays up until a test lowers it. Field order and untrimmed text are
 * part of what is checked, so a change to a payload shows up here.
 */
using Quillbeam.Client.Accounts;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Client.Tests.Lobby;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Accounts;

/// <summary>
/// The tests work on static script instances, and xUnit runs the classes of one collection one
/// after another, so they cannot disturb each other's client.
/// </summary>
[Collection("client")]
public class EmailAccountTests
{
    private static NormalLoginScript Login => NormalLoginScript.instance;

    [Fact]
    public void TheButtonsWalkTheAccountScreensOneAtATime()
    {
        var h = LobbyHarness.NewClient();
        (string Button, string Screen)[] walk =
        {
            ("btn_Email", "Normal_Login_Screen"),
            ("btn_Back", "Login_Screen"),
            ("btn_Email", "Normal_Login_Screen"),
            ("btn_SignUp", "Normal_SignUp_Screen"),
            ("btn_ToLogin", "Login_Normal_Sub_Screen"),
            ("btn_ToSignUp", "Normal_SignUp_Screen"),
            ("btn_Close", "Login_Screen"),
            ("btn_Email", "Normal_Login_Screen"),
            ("btn_Login", "Login_Normal_Sub_Screen"),
            ("btn_Back", "Normal_Login_Screen"),
            ("btn_Login", "Login_Normal_Sub_Screen"),
            ("btn_Close", "Login_Screen"),
        };
        // The rows depend on their order, since each tap starts from the screen the row before has
        // opened. The same name can lead to different places: btn_Back goes from
        // Normal_Login_Screen to Login_Screen, but from Login_Normal_Sub_Screen to
        // Normal_Login_Screen.
        foreach (var (button, screen) in walk)
        {
            h.Tap(button);
            Assert.Equal(new[] { screen }, h.VisibleScreens());
        }
    }

    [Fact]
    public void AFormOpensWithTheKeyboardInItsFirstField()
    {
        var h = LobbyHarness.NewClient();
        h.Tap("btn_Email");
        h.Tap("btn_SignUp");
        // Sends text to whichever field holds the focus, without tapping one first. The pointer is
        // kept at (-1, -1) so that the frame touches no node and moves no focus.
        void Typed(string text)
        {
            var input = new InputFrame { Pointer = new(-1, -1) };
            input.Typed.Add(text);
            h.App.Tick(ClientHarness.Frame, input);
        }
        // No field has been tapped, so the name can only land here if opening the form has set the
        // focus.
        Typed("Ann");
        h.Key(EditKey.Tab);
        Typed("ann@example.com");
        Assert.Equal(("Ann", "ann@example.com"), (Login.user_Name_Normal_Login.Text, Login.user_Email_Normal_Login.Text));
    }

    [Fact]
    public void OnlyTheLoginEntryEmptiesTheForms()
    {
        var h = LobbyHarness.NewClient();
        // The five fields belong to two forms, sign-up and login, so the test can tell whether one
        // form or both are emptied.
        foreach (var f in new[] { Login.user_Name_Normal_Login, Login.user_Email_Normal_Login, Login.user_Password_Norml_Login,
                     Login.user_Email_Sub_Normal_Login, Login.user_Password_sub_Norml_Login })
        {
            f.Text = "kept";
        }
        // These three handlers only move between screens, and a half-filled form must survive
        // them.
        Login.OnNormalButtonClick();
        Assert.Equal("kept", Login.user_Email_Sub_Normal_Login.Text);
        Login.OnSignUpButtonClick();
        Login.OnLoginButtonClick();
        Assert.Equal("kept", Login.user_Name_Normal_Login.Text);

        // This entry empties the sign-up fields as well as those of the login form it opens.
        Login.OnNormalLoginButtonClick();
        Assert.All(new[] { Login.user_Name_Normal_Login, Login.user_Email_Normal_Login, Login.user_Password_Norml_Login,
            Login.user_Email_Sub_Normal_Login, Login.user_Password_sub_Norml_Login }, f => Assert.Equal("", f.Text));
        Assert.Equal(new[] { "Login_Normal_Sub_Screen" }, h.VisibleScreens());
    }

    /// <summary>
    /// A null notice means the request goes out. Emptiness is checked before the address, so
    /// "no-at-sign" with an empty password gets "All Field Require". A space counts as filled, and
    /// an "@" anywhere is enough, which lets "a@" and " @ " through.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "All Field Require")]
    [InlineData("Ann", "no-at-sign", "", "All Field Require")]
    [InlineData("Ann", "", "pw", "All Field Require")]
    [InlineData("", "a@b", "pw", "All Field Require")]
    [InlineData("Ann", "no-at-sign", "pw", "Please Enter Valid Email Address")]
    [InlineData("Ann", "a@", "pw", null)]
    [InlineData("  ", " @ ", " ", null)]
    public void SignUpChecksOnlyEmptinessAndTheAtSign(string name, string email, string password, string? notice)
    {
        var h = LobbyHarness.NewClient();
        Login.OnSignUpButtonClick();
        Login.user_Name_Normal_Login.Text = name;
        Login.user_Email_Normal_Login.Text = email;
        Login.user_Password_Norml_Login.Text = password;
        // On Normal_Login_Screen a button of this name opens the sign-up form. Here that form is
        // already open, so the tap submits it.
        h.Tap("btn_SignUp");

        var sent = h.Sent("SP");
        if (notice != null)
        {
            Assert.Equal(new[] { notice }, h.Notices());
            Assert.Empty(sent);
            return;
        }
        Assert.Empty(h.Notices());
        var sp = Assert.Single(sent);
        // Keys lists the names in the order they are sent, and the values below are compared in
        // that same order. Name, email and password go out untrimmed, so the row of spaces arrives
        // as typed.
        Assert.Equal("en,name,email,loginType,socialId,pp,password", LobbyHarness.Keys(sp));
        Assert.Equal(new[] { "SP", name, email, "normal", "", "", password }, sp.Select(p => (string?)p.Value));
        Assert.True(h.Ui.preloader.ActiveSelf);
    }

    [Fact]
    public void LoginSendsNothingAndSaysNothingUntilBothFieldsAreFilled()
    {
        var h = LobbyHarness.NewClient();
        Login.OnNormalLoginButtonClick();
        // With the password still empty, the login button does nothing at all, unlike sign-up,
        // which shows a notice.
        h.TypeInto(Login.user_Email_Sub_Normal_Login, "ann@example.com");
        h.Tap("btn_UserLogin");
        Assert.Empty(h.Sent("LG"));
        Assert.Empty(h.Notices());

        // Tab moves to the password field, typed text is masked, Enter submits.
        h.Tap(Login.user_Email_Sub_Normal_Login);
        h.Key(EditKey.Tab);
        Assert.Same(Login.user_Password_sub_Norml_Login, h.Engine.Focus.Focused);
        // Seven characters are pasted and Backspace takes the "!" away, which leaves "s3cret" and
        // therefore six bullets in the display text. The field's own text stays readable and is
        // what gets sent.
        var paste = new InputFrame { Pointer = new(-1, -1), Paste = "s3cret!" };
        h.App.Tick(ClientHarness.Frame, paste);
        h.Key(EditKey.Backspace);
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022", Login.user_Password_sub_Norml_Login.DisplayText);
        h.Key(EditKey.Enter);

        var lg = Assert.Single(h.Sent("LG"));
        Assert.Equal("en,email,password", LobbyHarness.Keys(lg));
        Assert.Equal("ann@example.com", (string?)lg["email"]);
        Assert.Equal("s3cret", (string?)lg["password"]);
        // Requests may leave traces in the log, but the password must not be among them.
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("s3cret"));
    }

    /// <summary>
    /// Only an empty code is held back. Length, digits and spaces are not checked on the client, so
    /// "0" and " 12 ab" are sent unchanged.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", true)]
    [InlineData(" 12 ab", true)]
    public void TheCodeIsSentAsTypedWithTheStoredAccountId(string otp, bool sent)
    {
        var h = LobbyHarness.NewClient();
        // Signing in with verified "0" opens the code panel, and the id in this profile is the one
        // expected as userId below.
        h.SignIn(LobbyHarness.Profile(id: "acct-7", verified: "0"));
        Assert.True(Login.OTP_Screen.ActiveInHierarchy);
        Login.Inp_OTP.Text = otp;
        h.Tap("btn_Verify");
        if (!sent)
        {
            Assert.Equal(new[] { "Please Enter OTP" }, h.Notices());
            Assert.Empty(h.Sent("AVOTP"));
            return;
        }
        var avotp = Assert.Single(h.Sent("AVOTP"));
        Assert.Equal("userId,otp", LobbyHarness.Keys(avotp));
        Assert.Equal("acct-7", (string?)avotp["userId"]);
        Assert.Equal(otp, (string?)avotp["otp"]);
    }

    [Fact]
    public void ForgotPasswordSendsTheLoginAddressAndSaysCheckYourMailAtOnce()
    {
        var h = LobbyHarness.NewClient();
        Login.OnNormalLoginButtonClick();
        Assert.False(Login.forgot_Password_Panel.ActiveInHierarchy);
        // The text has no "@" and is sent all the same: this path does not check the address,
        // whereas the send button of the reset screen does.
        h.TypeInto(Login.user_Email_Sub_Normal_Login, "no address");
        h.Tap("btn_Forgot");
        Assert.True(Login.forgot_Password_Panel.ActiveInHierarchy);
        Assert.True(Login.user_Email_Sub_Normal_Login.ActiveInHierarchy);

        h.Tap("btn_SubmitForgot");
        var fp = Assert.Single(h.Sent("FP"));
        Assert.Equal("email", LobbyHarness.Keys(fp));
        Assert.Equal("no address", (string?)fp["email"]);
        // No answer has been pushed yet, so this notice comes from sending alone and says nothing
        // about the server's result.
        Assert.Equal(new[] { "Please check your mail" }, h.Notices());
        // The reset screen reads its own address field for the new password: it starts filled.
        Assert.Equal("no address", h.Password.inp_user_Email.Text);

        // With no answer coming, the busy overlay would stay up and take the tap meant for the
        // cancel button, so it is lowered by hand.
        h.Ui.preloader.SetActive(false);
        h.Tap("btn_CancelForgot");
        Assert.False(Login.forgot_Password_Panel.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutAStoredAccountNoAutomaticLoginIsSent()
    {
        var h = LobbyHarness.NewClient();
        // Raised by hand, so that finding it down afterwards shows the start-up step closes it
        // even when there is no account to log in with.
        h.Ui.reconnect_popup.SetActive(true);
        h.Advance(2f);
        Assert.Empty(h.Sent("JU"));
        Assert.False(h.Ui.reconnect_popup.ActiveSelf);
        Assert.Equal(new[] { "Login_Screen" }, h.VisibleScreens());
        Assert.False(Login.OTP_Screen.ActiveSelf);
        Assert.False(Login.forgot_Password_Panel.ActiveSelf);
    }

    [Fact]
    public void AStoredAccountIsAskedFor1Point5SecondsAfterStart()
    {
        var store = new MemorySettingsStore();
        store.SetString("_id", "acct-9");
        var h = LobbyHarness.NewClient(store);
        // The two steps bracket the delay: nothing is sent after 1.4 seconds, and the request is
        // there after 1.4 + 0.2 = 1.6 seconds.
        h.Advance(1.4f);
        Assert.Empty(h.Sent("JU"));
        h.Advance(0.2f);
        var ju = Assert.Single(h.Sent("JU"));
        Assert.Equal("en,userId", LobbyHarness.Keys(ju));
        Assert.Equal("acct-9", (string?)ju["userId"]);

        // Reconnecting sends the request at once, so no time is advanced before the second one is
        // counted.
        Login.OnReconnectButtonClick();
        Assert.Equal(2, h.Sent("JU").Count);
    }
}
