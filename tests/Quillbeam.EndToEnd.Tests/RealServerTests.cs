/*
 * Runs the server and the client as two processes, clicks in the client's window with xdotool and
 * judges the outcome from pictures of the whole display. The test goes forward in stages, each
 * waiting for the one before: the port accepts, the window exists, the client reports its
 * connection, the login picture is taken, the click changes it. Clicks use display coordinates, so
 * they depend on where the window stands and how large it is.
 */
using Quillbeam.Tests.Shared;
using System.Net.Sockets;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>The real client against the real reference server, both as their own processes.</summary>
[Collection("window")]
public class RealServerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>
    /// A refused connection surfaces from Wait as an AggregateException and counts as not listening
    /// yet; an attempt that takes longer than 500 ms gives false as well.
    /// </summary>
    private static bool Listening(int port)
    {
        try
        {
            using var c = new TcpClient();
            return c.ConnectAsync("127.0.0.1", port).Wait(TimeSpan.FromMilliseconds(500)) && c.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    // A click as a player makes it: press, hold, release (a press and release inside one frame is not a click).
    private static void Click(int x, int y)
    {
        ChildProcess.Run("xdotool", "mousemove", x.ToString(), y.ToString());
        Thread.Sleep(200);
        ChildProcess.Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        ChildProcess.Run("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// Mean change per pixel, as the sum of the red, green and blue differences with alpha left
    /// out, so it runs from 0 to 765. A pixel going from (10, 20, 30) to (14, 18, 30) adds 4 + 2 +
    /// 0 = 6.
    /// </summary>
    private static double Difference(byte[] a, byte[] b)
    {
        double sum = 0;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i += 4) sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        return sum / (a.Length / 4);
    }

    [WindowFact]
    public void AGuestSignsInThroughTheWindowAndReachesTheDashboard()
    {
        var data = Path.Combine(Path.GetTempPath(), "quillbeam-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var port = LoopbackSocketServer.FreePort();
        try
        {
            using var server = new ChildProcess("dotnet", new[] { RepoPaths.ServerDll(), "--port", port.ToString(), "--data-dir", Path.Combine(data, "server") });
            // An early exit also ends the wait, so the next assertion can report it without using
            // up the whole time.
            Assert.True(ChildProcess.WaitUntil(() => Listening(port) || server.HasExited, Patience), "the server did not start\n" + server.Output);
            Assert.False(server.HasExited, "the server ended\n" + server.Output);

            using var client = new ChildProcess("dotnet", new[] { RepoPaths.ClientDll(), "--data-dir", Path.Combine(data, "client"), "--server", $"http://127.0.0.1:{port}" });
            Assert.True(ChildProcess.WaitUntil(() => ChildProcess.Run("xdotool", "search", "--name", "^Quillbeam$").Trim().Length > 0 || client.HasExited, Patience),
                "no window named Quillbeam appeared\n" + client.Output);

            // Connected, and past the 1.5 s start-up login: the login screen stands alone.
            var login = Path.Combine(data, "login.png");
            (int Width, int Height, byte[] Rgba)? first = null;
            Assert.True(ChildProcess.WaitUntil(() => client.Output.Contains("Connected to") && (first = Screen.Capture(login)) != null, Patience),
                "the client did not connect\n" + client.Output);
            // The earlier capture may still show the start-up login, so the picture is taken again
            // after the pause and becomes the baseline for the comparison below.
            Thread.Sleep(2500);
            first = Screen.Capture(login);
            Assert.NotNull(first);
            Assert.True(Screen.DistinctColours(first!.Value.Rgba) > 16, "the login screen looks blank");

            // "Play as guest" is the last of the four ways in, at the bottom of the card.
            Click(640, 662);
            var dashboard = Path.Combine(data, "dashboard.png");
            Assert.True(ChildProcess.WaitUntil(() =>
            {
                var now = Screen.Capture(dashboard);
                // If a quarter of the pixels change by 60 each, the mean is 15 and passes; if only
                // a tenth do, it is 6 and the wait goes on.
                return now is { } shot && Difference(first.Value.Rgba, shot.Rgba) > 12;
            }, TimeSpan.FromSeconds(20)), "the screen did not change after the guest sign-in\n" + client.Output);
            Thread.Sleep(1000);
            Assert.NotNull(Screen.Capture(dashboard));

            Directory.CreateDirectory(RepoPaths.Screenshots);
            File.Copy(login, Path.Combine(RepoPaths.Screenshots, "real-server-login.png"), overwrite: true);
            File.Copy(dashboard, Path.Combine(RepoPaths.Screenshots, "real-server-dashboard.png"), overwrite: true);
            Assert.False(client.HasExited, "the client ended\n" + client.Output);
        }
        finally
        {
            // Both processes are declared inside the try block, so they are disposed before this
            // deletion runs.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
