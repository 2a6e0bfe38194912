using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Quillbeam.Client.Accounts;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Shell;
using Quillbeam.Server.Hosting;

namespace Quillbeam.EndToEnd.Tests.Accounts;

/// <summary>
/// A new player signs up through the real forms against the real server, verifies with the
/// code from the dev mailbox, logs out, logs in again, and is signed in by himself at the next start.
/// </summary>
[Collection("real client")]
public sealed class EmailSignUpEndToEndTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quillbeam-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly ServerHost _server = new();
    private Uri _address = null!;

    public async Task InitializeAsync()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        _address = await _server.StartAsync(new ServerSettings
        {
            Port = 0,
            DataDir = Path.Combine(_root, "server"),
            LogLevel = LogLevel.Warning,
        }, cancel.Token);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private RealClient StartClient() =>
        new(_address, Path.Combine(_root, "client"), ServerLinks.Create);

    private static bool Shows(Func<UiActivity, Quillbeam.SceneEngine.Node> screen) => screen(UiActivity.instance).ActiveInHierarchy;

    private string CodeMailedTo(string email)
    {
        var file = Directory.GetFiles(_server.MailboxPath).Where(f => File.ReadAllText(f).Contains(email)).OrderBy(f => f).Last();
        return Regex.Match(File.ReadAllText(file), @"\b(\d{6})\b").Groups[1].Value;
    }

    [Fact]
    public void SignUpVerifyLogOutLogInAndComeBackSignedIn()
    {
        const string email = "ann@example.com";
        const string password = "correct horse";
        using (var client = StartClient())
        {
            var login = NormalLoginScript.instance;
            var link = (SocketLink)client.Socket;
            client.WaitFor(() => link.IsConnected, "the connection");

            client.Tap("btn_Email");
            client.Tap("btn_SignUp");
            client.Type(login.user_Name_Normal_Login, "Ann");
            client.Type(login.user_Email_Normal_Login, email);
            client.Type(login.user_Password_Norml_Login, password);
            client.Tap("btn_SignUp");
            client.WaitFor(() => login.OTP_Screen.ActiveInHierarchy, "the code panel");
            Assert.False(Shows(ui => ui.Dashboard_Screen));

            client.WaitFor(() => Directory.Exists(_server.MailboxPath) && Directory.GetFiles(_server.MailboxPath).Length > 0, "the mail");
            client.Type(login.Inp_OTP, CodeMailedTo(email));
            client.Tap("btn_Verify");
            client.WaitFor(() => Shows(ui => ui.Dashboard_Screen), "the dashboard");
            Assert.False(login.OTP_Screen.ActiveSelf);
            Assert.Equal("Ann", DashBoard.instance.txt_user_name.Text);

            var stored = File.ReadAllText(Path.Combine(_root, "client", JsonFileSettingsStore.FileName));
            Assert.Contains("\"_id\"", stored);
            Assert.DoesNotContain(password, stored);
            Assert.DoesNotContain(password, client.Log.Text);

            client.Tap("btn_Menu");
            client.Tap("btn_MenuLogout");
            client.WaitFor(() => Shows(ui => ui.Login_Screen) && !UiActivity.instance.preloader.ActiveSelf, "the login screen");
            Assert.DoesNotContain("_id", File.ReadAllText(Path.Combine(_root, "client", JsonFileSettingsStore.FileName)));

            client.Tap("btn_Email");
            client.Tap("btn_Login");
            client.Type(login.user_Email_Sub_Normal_Login, email);
            client.Type(login.user_Password_sub_Norml_Login, password);
            client.Tap("btn_UserLogin");
            client.WaitFor(() => Shows(ui => ui.Dashboard_Screen), "the dashboard after logging in");
        }

        using (var again = StartClient())
        {
            Assert.True(Shows(ui => ui.Login_Screen));
            again.WaitFor(() => Shows(ui => ui.Dashboard_Screen), "the automatic login", seconds: 20);
            Assert.Equal("Ann", DashBoard.instance.txt_user_name.Text);
        }
    }
}

[CollectionDefinition("real client", DisableParallelization = true)]
public sealed class RealClientCollection { }
