using System.Text.Json.Nodes;
using Quillbeam.Server.Tests.Game;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>The node that holds the queue is killed (SIGKILL) while players on the other nodes wait.</summary>
[Collection("cluster")]
public sealed class QueueNodeKilledTests
{
    private static JsonObject Seconds(int seconds) => new() { ["seconds"] = seconds };

    private static async Task WaitsAsync(ClusterPlayer player, JsonObject? terms = null)
    {
        await player.Client.RequestAsync("QV", terms);
        Assert.Equal("waiting", (string?)Data(await player.Until("QV"))["status"]);
    }

    [PostgresFact]
    public async Task Waiting_players_on_live_nodes_are_paired_answered_and_timed_out_as_before_the_loss()
    {
        await using var cluster = await TestCluster.StartAsync(3);

        // The queues of 60, 30 and 120 s turns come up on node 1, where their first seekers' grains are;
        // those seekers leave again.
        await using (var first = await ClusterPlayer.GuestAsync(cluster[1].SocketIoAddress))
        {
            foreach (var seconds in new[] { 60, 30, 120 })
            {
                await WaitsAsync(first, Seconds(seconds));
                await first.Client.RequestAsync("CQV");
                Assert.Equal("1", Status(await first.Until("CQV")));
            }
        }
        // A waits for a 60 s game, C for a 30 s one, D for a 120 s one.
        var asked = DateTime.UtcNow;
        await using var d = await ClusterPlayer.GuestAsync(cluster[0].SocketIoAddress);
        await WaitsAsync(d, Seconds(120));
        await using var a = await ClusterPlayer.GuestAsync(cluster[0].SocketIoAddress, GameFixture.Raider);
        await WaitsAsync(a);
        await using var c = await ClusterPlayer.GuestAsync(cluster[2].SocketIoAddress);
        var cAsked = DateTime.UtcNow;
        await WaitsAsync(c, Seconds(30));

        cluster.Kill(1);
        await cluster.WaitActiveAsync(2);

        // B arrives on node 2 and is paired with A, who keeps position 0.
        await using var b = await ClusterPlayer.GuestAsync(cluster[2].SocketIoAddress, GameFixture.OpenFlag);
        await b.Client.RequestAsync("QV");
        await b.Until("ST");
        await a.Until("ST");
        await a.Move(5, 0, 4, 0);
        Assert.Equal("win", (string?)(await b.Until("TT"))["data"]!["result"]);

        // C's wait is withdrawn as asked; D's ends with "SQV" a minute after he asked, not after the loss.
        await c.Client.RequestAsync("CQV");
        Assert.Equal("1", Status(await c.Until("CQV")));
        Assert.True(DateTime.UtcNow - cAsked < TimeSpan.FromSeconds(60));
        var deadline = asked + TimeSpan.FromSeconds(75);
        while (!d.Seen.Any(e => (string?)e["en"] == "SQV") && DateTime.UtcNow < deadline)
        {
            if (await d.Client.TryNextEventAsync(TimeSpan.FromSeconds(1)) is { Name: "res", Arg: JsonObject envelope })
                d.Seen.Add(envelope);
        }
        Assert.Contains(d.Seen, e => (string?)e["en"] == "SQV");
        Assert.InRange(DateTime.UtcNow - asked, TimeSpan.FromSeconds(59), TimeSpan.FromSeconds(75));
    }
}
