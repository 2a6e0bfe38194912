/*
 * Drives one client process through its automation channel, first with commands it must refuse,
 * then with a tap it must accept, and finally by closing its input. The order matters: the
 * accepted tap shows that the refusals did no harm, and nothing can be sent once the input is
 * closed.
 */
using Quillbeam.EndToEnd.Tests.Driving;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>The test channel itself: bad commands get a clear refusal and the client runs on; the end of its input closes the client.</summary>
[Collection("window")]
public class AutomationChannelTests
{
    [WindowFact]
    public void BadCommandsAreRefusedClearlyAndTheEndOfTheInputClosesTheClient()
    {
        using var folder = new TestFolder();
        using var client = DrivenClient.Start("player", folder.Sub("client"));
        client.WaitShown("btn_Guest", 40);
        var refusals = new (string Command, string Says)[]
        {
            ("bogus", "unknown command \"bogus\""),
            ("tap", "no node named \"\""),
            ("tap no_such_node", "no node named \"no_such_node\""),
            ("tap Dashboard_Screen", "\"Dashboard_Screen\" is not shown"),
            ("tapat 12", "tapat needs two numbers"),
            ("type", "type needs the text"),
            ("key Hyper", "unknown key \"Hyper\""),
            ("frames -3", "frames needs a whole number"),
            ("shot", "shot needs a file path"),
            ("dump no_such_node", "no node named \"no_such_node\""),
        };
        foreach (var (command, says) in refusals)
        {
            // Send hands a refusal back as (false, message), where helpers such as Tap and Dump
            // would throw.
            var (ok, body) = client.Send(command);
            Assert.False(ok, $"\"{command}\" was accepted");
            Assert.Contains(says, body);
        }

        // Still running and answering, on the same screen.
        Assert.True(client.Dump().Shown("btn_Guest"));
        var tap = client.TryTap("login_choice_panel/btn_Guest");
        Assert.Equal("btn_Guest", (string?)tap["hit"]);

        client.CloseInput();
        // The exit must come before ExitCode is read, because Process throws for a process still
        // running.
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(20)), "the client kept running after its input ended");
        Assert.Equal(0, client.ExitCode);
        // LogTail splits at newlines, so a final newline takes one of the five entries and leaves
        // four lines of text.
        Assert.Contains("client closed", client.LogTail(5));
    }
}
