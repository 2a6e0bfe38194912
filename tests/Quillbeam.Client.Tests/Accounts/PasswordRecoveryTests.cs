/*
 * Checks the reset screen on its own: when it asks for a new code (FP), when it holds a password
 * reset back, and what a reset request (CFP) contains. Each test starts from OnResetScreen, fills
 * the fields directly and taps a button, then compares requests and notices.
 */
using Quillbeam.Client.Accounts;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.Client.Tests.Lobby;

namespace Quillbeam.Client.Tests.Accounts;

[Collection("client")]
public class PasswordRecoveryTests
{
    private static PasswordScript Reset => PasswordScript.instance;

    /// <summary>
    /// Opens the screen without the forgotten-password step that normally fills in the address, so
    /// each test sets it when needed. The other screens are closed first, so that VisibleScreens
    /// can report this one alone.
    /// </summary>
    private static ClientHarness OnResetScreen()
    {
        var h = LobbyHarness.NewClient();
        h.Ui.CloseAllScreens();
        h.Ui.resetPassword_screen.SetActive(true);
        return h;
    }

    [Theory]
    [InlineData("x@", true)]
    [InlineData("", false)]
    [InlineData("ann.example.com", false)]
    public void ANewCodeIsAskedForOnlyForAnAddressWithAnAtSign(string email, bool sent)
    {
        var h = OnResetScreen();
        Reset.inp_user_Email.Text = email;
        h.Tap("btn_SendCode");
        // Exactly one of the two happens: a request without a notice, or a notice without a
        // request. "x@" already passes, as only the "@" is looked for.
        Assert.Equal(sent ? 1 : 0, h.Sent("FP").Count);
        Assert.Equal(sent ? Array.Empty<string>() : new[] { "Please enter valid email Address" }, h.Notices());
        if (sent) Assert.Equal(email, (string?)h.Sent("FP")[0]["email"]);
    }

    /// <summary>
    /// The last row has every field filled, but "Secret" and "secret" differ in case. That is
    /// enough to stop the reset, and it is stopped without a notice.
    /// </summary>
    [Theory]
    [InlineData("", "a", "a", "Please enter password and OTP ")]
    [InlineData("123456", "", "a", "Please enter password and OTP ")]
    [InlineData("123456", "a", "", "Please enter password and OTP ")]
    [InlineData("123456", "Secret", "secret", null)]
    public void TheResetIsRefusedOnTheClientForEmptyOrDifferentFields(string otp, string password, string repeat, string? notice)
    {
        var h = OnResetScreen();
        Reset.inp_user_Email.Text = "ann@example.com";
        Reset.inp_Enter_OTP_InputField.Text = otp;
        Reset.inp_Enter_Password_InputField.Text = password;
        Reset.inp_Repeat_Password_InputField.Text = repeat;
        h.Tap("btn_ResetPassword");
        Assert.Empty(h.Sent("CFP"));
        Assert.Equal(notice == null ? Array.Empty<string>() : new[] { notice }, h.Notices());
        Assert.Equal(new[] { "resetPassword_screen" }, h.VisibleScreens());
    }

    [Fact]
    public void TheResetSendsAddressCodeAndOnePasswordAsTyped()
    {
        var h = OnResetScreen();
        Reset.inp_user_Email.Text = "Ann@Example.com ";
        Reset.inp_Enter_OTP_InputField.Text = " 0123";
        Reset.inp_Enter_Password_InputField.Text = "n3w";
        Reset.inp_Repeat_Password_InputField.Text = "n3w";
        h.Tap("btn_ResetPassword");
        var cfp = Assert.Single(h.Sent("CFP"));
        Assert.Equal("email,otp,password", LobbyHarness.Keys(cfp));
        // Capitals and the outer spaces of address and code are kept. The repeated password is
        // compared on the client only and is not part of the request.
        Assert.Equal(new[] { "Ann@Example.com ", " 0123", "n3w" }, cfp.Select(p => (string?)p.Value));
        Assert.Equal("n3w", Reset.inp_Repeat_Password_InputField.Text);
    }
}
