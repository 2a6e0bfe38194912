using Quillbeam.Client.Platform;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>The real client in a real window: it opens, draws and keeps running.</summary>
public class WindowSmokeTests
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(40);

    [WindowFact]
    public void TheWindowOpensAndDrawsTheFirstScreenWithTheReconnectPopupWhenNoServerAnswers()
    {
        var data = Path.Combine(Path.GetTempPath(), "quillbeam-e2e-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(data, "window.png");
        try
        {
            // An address where nothing listens: the client must keep retrying and show the popup.
            using var client = new ChildProcess("dotnet", new[]
            {
                RepoPaths.ClientDll(), "--data-dir", data, "--server", "http://127.0.0.1:9",
                "--screenshot", shot, "--screenshot-frames", "240", "--quit-after-screenshot",
            });

            Assert.True(ChildProcess.WaitUntil(() => ChildProcess.Run("xdotool", "search", "--name", "^Quillbeam$").Trim().Length > 0 || client.HasExited, WindowTimeout),
                "no window named Quillbeam appeared\n" + client.Output);
            Assert.False(client.HasExited && client.ExitCode != 0, "the client ended early\n" + client.Output);
            Assert.True(ChildProcess.WaitUntil(() => client.HasExited, WindowTimeout), "the client did not take its screenshot and close\n" + client.Output);
            Assert.Equal(0, client.ExitCode);
            Assert.True(File.Exists(shot), "no screenshot was saved\n" + client.Output);

            var picture = PictureDecoder.Decode("window", File.ReadAllBytes(shot));
            Assert.Equal((1280, 800), (picture.Width, picture.Height));
            Assert.True(DistinctColours(picture.Rgba!) > 16, "the window looks blank");
            // The reconnect button is drawn in the gold accent.
            Assert.True(CountNear(picture.Rgba!, 0xE2, 0xB5, 0x54) > 2000, "the reconnect popup is not on screen");

            Directory.CreateDirectory(RepoPaths.Screenshots);
            File.Copy(shot, Path.Combine(RepoPaths.Screenshots, "no-server.png"), overwrite: true);
            Assert.True(File.Exists(Path.Combine(data, "quillbeam.log")));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length; i += 4 * 7) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    private static int CountNear(byte[] rgba, int r, int g, int b)
    {
        var n = 0;
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            if (Math.Abs(rgba[i] - r) < 12 && Math.Abs(rgba[i + 1] - g) < 12 && Math.Abs(rgba[i + 2] - b) < 12) n++;
        }
        return n;
    }
}
