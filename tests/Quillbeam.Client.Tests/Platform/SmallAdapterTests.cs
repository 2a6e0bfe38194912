using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Platform;

public class SmallAdapterTests
{
    [Fact]
    public void TheOfflineLinkKeepsReportingFailedAttemptsOnTheFrameLoopAndLosesEmits()
    {
        var queue = new MainThreadQueue();
        using var link = new OfflineSocketLink(queue, TimeSpan.FromMilliseconds(50));
        var errors = 0;
        link.On("error", _ => errors++);
        link.Emit("req");
        link.Connect();
        link.Connect();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (errors < 3 && DateTime.UtcNow < deadline)
        {
            queue.Drain(e => throw e);
            Thread.Sleep(10);
        }
        Assert.True(errors >= 3, "the offline link stopped reporting");
    }

    [Fact]
    public void TheLogWritesToItsFileAndRollsAnOversizedOneOver()
    {
        using var dir = new TempFolder();
        var path = dir.File("quillbeam.log");
        File.WriteAllText(path, new string('x', 5 * 1024 * 1024));
        using (var log = new FileDiagnosticLog(path))
        {
            log.Info("client starting");
            log.Error("settings could not be saved", new IOException("disk full"));
        }
        var text = File.ReadAllText(path);
        Assert.Contains("info client starting", text);
        Assert.Contains("error settings could not be saved: System.IO.IOException: disk full", text);
        Assert.True(new FileInfo(path + ".1").Length >= 5 * 1024 * 1024);
    }
}
