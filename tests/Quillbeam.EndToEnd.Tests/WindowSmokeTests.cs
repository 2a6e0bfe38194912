/*
 * Starts the built client as a child process on a real display and judges it from outside: by its
 * window title, exit code, log and pictures of the screen. Both tests go through WaitForWindow
 * first, so a client that never opened is reported as such and not as a wrong picture. One lets
 * the client take its own screenshot and quit with no server to reach; the other captures the
 * screen itself before and after a server starts on the awaited port. Each run has its own data
 * folder, removed at the end, while chosen pictures are copied out by Keep.
 */
using Quillbeam.Tests.Shared;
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
        // The wait also ends when the client exits, so a crash is reported at once instead of
        // after 40 seconds; the second assertion then tells that case from a window that opened.
        Assert.True(ChildProcess.WaitUntil(() => ChildProcess.Run("xdotool", "search", "--name", "^Quillbeam$").Trim().Length > 0 || client.HasExited, WindowTimeout),
            "no window named Quillbeam appeared\n" + client.Output);
        Assert.False(client.HasExited, "the client ended early\n" + client.Output);
    }

    /// <summary>
    /// Copies a picture out of the temporary data folder, which the test deletes when it ends; a
    /// copy from an earlier run is overwritten.
    /// </summary>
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
            Assert.True(Screen.ReconnectPopupShown((picture.Width, picture.Height, picture.Rgba!)), "the reconnect popup is not on screen");
            Keep(shot, "no-server.png");
            Assert.Contains("server link", File.ReadAllText(Path.Combine(data, "quillbeam.log")));
        }
        finally
        {
            // The client is disposed when the try block ends, before this delete. An IOException,
            // which covers a folder that was never created, is swallowed so that it does not
            // replace the test's own result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public async Task ThePopupGoesAwayOnceAServerAppears()
    {
        var data = NewDataFolder();
        Directory.CreateDirectory(data);
        // The port stays unanswered until StartAsync opens it below, and must be the same one,
        // since the client is given its address only at start.
        var port = LoopbackSocketServer.FreePort();
        try
        {
            using var client = new ChildProcess("dotnet", new[] { RepoPaths.ClientDll(), "--data-dir", data, "--server", $"http://127.0.0.1:{port}" });
            WaitForWindow(client);

            // Past the start-up login at 1.5 s, which hides the popup once whatever the link does.
            Thread.Sleep(2500);
            var before = Path.Combine(data, "before.png");
            Assert.True(ChildProcess.WaitUntil(() => Screen.Capture(before) is { } shot && Screen.ReconnectPopupShown(shot), WindowTimeout),
                "the reconnect popup never showed\n" + client.Output);
            Keep(before, "server-missing.png");

            await using var server = await LoopbackSocketServer.StartAsync(port);
            var after = Path.Combine(data, "after.png");
            // Back-off of at most 7.5 s to the next attempt, then the 5-second delay.
            Assert.True(ChildProcess.WaitUntil(() => server.Connections >= 1, TimeSpan.FromSeconds(15)), "the client did not reconnect\n" + client.Output);
            var gone = ChildProcess.WaitUntil(() => Screen.Capture(after) is { } shot && !Screen.ReconnectPopupShown(shot), TimeSpan.FromSeconds(12));
            // Copied before the assertion, so a popup that stays leaves its last picture behind
            // for inspection.
            if (File.Exists(after)) Keep(after, "server-found.png");
            Assert.True(gone, $"the popup stayed after the server appeared (connections: {server.Connections})\n" + client.Output);
            Assert.False(client.HasExited, "the client ended\n" + client.Output);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
