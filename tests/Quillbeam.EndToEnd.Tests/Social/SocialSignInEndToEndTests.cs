using Quillbeam.EndToEnd.Tests.Driving;

namespace Quillbeam.EndToEnd.Tests.Social;

/// <summary>
/// The real client signs in with Google and with Facebook against the stand-in provider of its
/// embedded server. The player's browser is a program that follows the provider's redirects back
/// to the client, as a browser whose player agrees at once would.
/// </summary>
[Collection("window")]
public class SocialSignInEndToEndTests
{
    [WindowTheory]
    [InlineData("btn_Google")]
    [InlineData("btn_Facebook")]
    public void TheRealClientSignsInWithTheProviderAndReachesTheDashboard(string button)
    {
        var curl = new[] { "/usr/bin/curl", "/bin/curl" }.FirstOrDefault(File.Exists);
        Assert.True(curl != null, "curl stands in for the browser here; install it (apt-get install curl)");
        using var folder = new TestFolder();
        var browser = folder.Sub("browser.sh");
        File.WriteAllText(browser, $"#!/bin/sh\nexec {curl} -s -L -o /dev/null \"$1\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var client = DrivenClient.Start("social", folder.Sub("client"), adjust: start =>
        {
            start.ArgumentList.Add("--stand-in-sign-in");
            start.Environment["BROWSER"] = browser;
        });
        client.WaitShown(button, 40);
        Assert.True(ChildProcess.WaitUntil(() => client.LastConnection() != null, TimeSpan.FromSeconds(30)), "the link never opened\n" + client.LogTail());
        client.Tap(button);
        var dashboard = PlayerFlows.WaitForDashboard(client);
        Assert.Equal("Test Player", dashboard.Find("Dashboard_Screen")!.TextOf("txt_user_name"));
        Assert.DoesNotContain("standin-fb-", client.LogTail(400));
    }
}
