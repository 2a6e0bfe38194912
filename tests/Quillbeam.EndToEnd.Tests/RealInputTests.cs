using Quillbeam.EndToEnd.Tests.Driving;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>
/// Mouse and keyboard through the window system only: every click and key goes through the X
/// server to the client's window. The automation channel is used to read the scene, never to act.
/// </summary>
[Collection("window")]
public class RealInputTests
{
    [WindowFact]
    public void AGuestSignsInAndWritesInTheLobbyChatWithTheRealMouseAndKeyboard()
    {
        using var folder = new TestFolder();
        using var client = DrivenClient.Start("player", folder.Sub("client"));
        var window = WindowSystemInput.Find(client, TimeSpan.FromSeconds(40));
        Assert.True(window != null, "no window named Quillbeam appeared for the client's process\n" + client.LogTail());
        Assert.True(ChildProcess.WaitUntil(() => client.LastConnection() != null, TimeSpan.FromSeconds(30)), "the link never opened\n" + client.LogTail());

        SceneNode Shown(string name) => client.WaitShown(name).Find(name)!;

        window!.Click(Shown("btn_Guest"));
        PlayerFlows.WaitForDashboard(client);
        client.WaitPastAutoLogin();
        window.Click(Shown("btn_Play"));
        window.Click(Shown("more_option"));
        window.Click(Shown("btn_chat"));
        window.Click(Shown("btn_WriteChat"));
        window.Click(Shown("chat_inputField"));
        Assert.True(client.Dump("chat_inputField").IsFocused(), "the click did not focus the message field");
        window.Type("hello from the keys!");
        window.Key("BackSpace");
        // The keys reach the client through the X server within a few frames; on a busy machine, more.
        var typed = "";
        ChildProcess.WaitUntil(() => (typed = client.Dump("chat_inputField").Text) == "hello from the keys", TimeSpan.FromSeconds(10));
        Assert.Equal("hello from the keys", typed);
        window.Click(Shown("btn_SendChat"));

        client.WaitFor("the message in the lobby chat",
            s => s.Find("chat_Parent")?.Descendants().Any(n => n.Name == "txt_msg" && n.Text == "hello from the keys") == true, 20);
        Shot.Take(client, "real-input-lobby-chat.png");

        // No field has the keyboard now: Esc closes the lobby chat as its close button would.
        window.Key("Escape");
        client.WaitFor("the lobby chat closed by Esc", s => !s.Shown("Chat_Screen") && s.Shown("Playing_screen"), 10);
    }

    [WindowFact]
    public void EveryPlainClickReachesTheButtonUnderItHoweverShort()
    {
        using var folder = new TestFolder();
        using var client = DrivenClient.Start("player", folder.Sub("client"));
        var window = WindowSystemInput.Find(client, TimeSpan.FromSeconds(40));
        Assert.True(window != null, "no window named Quillbeam appeared for the client's process\n" + client.LogTail());

        // Press and release reach the window together, within one poll of the frame loop: each
        // click must still open the e-mail choice, and the next one close it again.
        for (var i = 0; i < 4; i++)
        {
            window!.Click(client.WaitShown("btn_Email", 20).Find("btn_Email")!);
            var opened = client.WaitShown("email_choice_panel", 10);
            window.Click(opened.Find("btn_Back")!);
            client.WaitFor($"the login screen again after click pair {i + 1}", s => s.Shown("btn_Email") && !s.Shown("email_choice_panel"), 10);
        }
    }
}
