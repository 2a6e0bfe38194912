using Quillbeam.Client.Platform;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>The real client in a real window: it opens, draws, keeps retrying a missing server and recovers when one appears.</summary>
[Collection("window")]
public class WindowSmokeTests
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(40);

    private static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "quillbeam-e2e-" + Guid.NewGuid().ToString("N"));

    private static void WaitForWindow(ChildProcess client)
    {
        Assert.True(ChildProcess.WaitUntil(() => ChildProcess.Run("xdotool", "search", "--name", "^Quillbeam$").Trim().Length > 0 || client.HasExited, WindowTimeout),
            "no window named Quillbeam appeared\n" + client.Output);
        Assert.False(client.HasExited, "the client ended early\n" + client.Output);
    }

    private static void Keep(string shot, string name)
    {
        Directory.CreateDirectory(RepoPaths.Screenshots);
        File.Copy(shot, Path.Combine(RepoPaths.Screenshots, name), overwrite: true);
    }

    [WindowFact]
    public void TheWindowDrawsTheFirstScreenAndTheReconnectPopupWhileNoServerAnswers()
    {
        var data = NewDataFolder();
        var shot = Path.Combine(data, "window.png");
        try
        {
            // Nothing listens on this port: the client keeps retrying and shows the popup.
            using var client = new ChildProcess("dotnet", new[]
            {
                RepoPaths.ClientDll(), "--data-dir", data, "--server", $"http://127.0.0.1:{LoopbackSocketServer.FreePort()}",
                "--screenshot", shot, "--screenshot-frames", "420", "--quit-after-screenshot",
            });
            WaitForWindow(client);
            Assert.True(ChildProcess.WaitUntil(() => client.HasExited, WindowTimeout), "the client did not take its screenshot and close\n" + client.Output);
            Assert.Equal(0, client.ExitCode);
            Assert.True(File.Exists(shot), "no screenshot was saved\n" + client.Output);

            var picture = PictureDecoder.Decode("window", File.ReadAllBytes(shot));
            Assert.Equal((1280, 800), (picture.Width, picture.Height));
            Assert.True(Screen.DistinctColours(picture.Rgba!) > 16, "the window looks blank");
            // The reconnect button is drawn in the gold accent.
            Assert.True(Screen.CountNear(picture.Rgba!, 0xE2, 0xB5, 0x54) > 2000, "the reconnect popup is not on screen");
            Keep(shot, "no-server.png");
            Assert.Contains("server link", File.ReadAllText(Path.Combine(data, "quillbeam.log")));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public async Task ThePopupGoesAwayOnceAServerAppears()
    {
        var data = NewDataFolder();
        Directory.CreateDirectory(data);
        var port = LoopbackSocketServer.FreePort();
        try
        {
            using var client = new ChildProcess("dotnet", new[] { RepoPaths.ClientDll(), "--data-dir", data, "--server", $"http://127.0.0.1:{port}" });
            WaitForWindow(client);

            // The dim layer behind the popup darkens the corners of the screen.
            var before = Path.Combine(data, "before.png");
            double dimmed = 0;
            Assert.True(ChildProcess.WaitUntil(() =>
            {
                var s = Screen.Capture(before);
                // The login screen has gold too; only the popup's dim layer darkens the empty corner
                // (about 28 undimmed, about 11 behind the popup).
                if (s is not { } shot || Screen.CountNear(shot.Rgba, 0xE2, 0xB5, 0x54) < 2000) return false;
                dimmed = Screen.Brightness(shot.Rgba, shot.Width, 0, 0, 200, 120);
                return dimmed < 18;
            }, WindowTimeout), "the reconnect popup never showed\n" + client.Output);
            Keep(before, "server-missing.png");

            await using var server = await LoopbackSocketServer.StartAsync(port);
            var after = Path.Combine(data, "after.png");
            // Back-off of at most 7.5 s to the next attempt, then the 5-second delay. The start-up's
            // automatic login also hides the popup once, 1.5 s in, so the connection comes first.
            Assert.True(ChildProcess.WaitUntil(() => server.Connections >= 1, TimeSpan.FromSeconds(15)), "the client never reached the server\n" + client.Output);
            Assert.True(ChildProcess.WaitUntil(() =>
            {
                var s = Screen.Capture(after);
                return s is { } shot && Screen.Brightness(shot.Rgba, shot.Width, 0, 0, 200, 120) > dimmed * 1.6 + 2;
            }, TimeSpan.FromSeconds(15)), $"the popup stayed after the server appeared (connections: {server.Connections})\n" + client.Output);
            Keep(after, "server-found.png");
            Assert.False(client.HasExited, "the client ended\n" + client.Output);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
