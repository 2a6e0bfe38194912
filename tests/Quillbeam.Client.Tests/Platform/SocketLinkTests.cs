using Quillbeam.Tests.Shared;
using System.Numerics;
using System.Text.Json.Nodes;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Platform;

[Collection("client")]
public class SocketLinkTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>Drains the queue on this thread until the condition holds.</summary>
    private static void PumpUntil(Func<bool> done, Action pump, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            pump();
            Thread.Sleep(10);
        }
    }

    [Fact]
    public async Task EventsReachTheirHandlersOnTheThreadThatDrainsTheQueueInArrivalOrder()
    {
        var port = LoopbackSocketServer.FreePort();
        await using var server = await LoopbackSocketServer.StartAsync(port);
        var queue = new MainThreadQueue();
        var seen = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        var link = new SocketLink(new Uri($"http://127.0.0.1:{port}"), queue, new ListLog());
        try
        {
            void Record(SocketEvent e)
            {
                Assert.Equal(thread, Environment.CurrentManagedThreadId);
                seen.Add(e.Name + " " + e.Argument?.ToJsonString());
            }
            link.On("open", Record);
            link.On("boop", Record);
            link.On("res", Record);
            link.On("res", e => seen.Add("second res handler"));
            link.Connect();
            PumpUntil(() => seen.Count > 0, () => queue.Drain(e => throw e), "open");
            Assert.StartsWith("open", seen[0]);

            link.Emit("beep");
            link.Emit("req", new JsonObject { ["en"] = "OP", ["data"] = new JsonObject { ["count"] = 3 } });
            PumpUntil(() => seen.Count >= 4, () => queue.Drain(e => throw e), "boop and res");
            Assert.Equal(new[] { "boop \"hello\"", "res {\"en\":\"OP\",\"status\":\"1\",\"data\":{\"count\":3}}", "second res handler" }, seen.Skip(1));

            link.Off("boop");
            Assert.False(link.HasHandler("boop"));
            link.Emit("beep");
            link.Emit("req", new JsonObject { ["en"] = "X", ["data"] = new JsonObject() });
            PumpUntil(() => seen.Count >= 6, () => queue.Drain(e => throw e), "the second res");
            Assert.DoesNotContain(seen.Skip(4), s => s.StartsWith("boop"));
        }
        finally
        {
            link.Dispose();
        }
    }

    [Fact]
    public async Task TheReconnectPopupShowsUntilAServerAppearsAndGoesAwayFiveSecondsAfterTheOpening()
    {
        var port = LoopbackSocketServer.FreePort();
        var queue = new MainThreadQueue();
        var log = new ListLog();
        var link = new SocketLink(new Uri($"http://127.0.0.1:{port}"), queue, log);
        var platform = new ClientPlatform(log, new MemorySettingsStore(), link, new FakeAudio(), new FakeDownloader(), new FakeBrowser(), new FakeScreenAwake(),
            new BuildSettings()) { FrameQueue = queue };
        var app = ClientApp.Create(platform);
        var idle = new InputFrame { Pointer = new Vector2(-1, -1) };
        var popup = UiActivity.instance.reconnect_popup;
        try
        {
            // Past the 1.5 s start-up login, which also hides the popup.
            for (var i = 0; i < 120; i++) app.Tick(1f / 60f, idle);
            PumpUntil(() => popup.ActiveSelf, () => app.Tick(1f / 60f, idle), "the reconnect popup");
            Assert.True(Constants.IsSoketErrorCount >= 1);

            await using var server = await LoopbackSocketServer.StartAsync(port);
            PumpUntil(() => Constants.IsSoketErrorCount == 0 && Constants.IsSoketConnected && link.IsConnected, () => app.Tick(1f / 60f, idle), "the opening");
            Assert.True(popup.ActiveSelf);
            for (var i = 0; i < 60 * 5 + 2; i++) app.Tick(1f / 60f, idle);
            Assert.False(popup.ActiveSelf);
        }
        finally
        {
            link.Dispose();
        }
    }
}
