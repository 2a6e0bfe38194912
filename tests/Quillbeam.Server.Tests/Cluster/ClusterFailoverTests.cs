using System.Text.Json.Nodes;
using Quillbeam.Server.Tests.Game;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>Three nodes behind HAProxy, and what happens to games when a node is lost or stands still.</summary>
[Collection("cluster")]
public sealed class ClusterFailoverTests
{
    private static int MoveCount(JsonObject resume) => resume["data"]!["moves"]!.AsArray().Count;

    [BalancedClusterFact]
    public async Task A_node_killed_mid_game_its_games_come_back_from_the_store_and_its_players_resume_through_the_balancer()
    {
        await using var cluster = await TestCluster.StartAsync(3);
        using var balancer = await TestBalancer.StartAsync(Enumerable.Range(0, 3).Select(n => cluster[n].Address));

        // The players' first sockets are on known nodes: A on node 0, B and C on node 1. B arrives
        // second, so the game A-B lives on node 1, and so does C's game against the computer.
        var a = await ClusterPlayer.GuestAsync(cluster[0].SocketIoAddress, GameFixture.Raider);
        var b = await ClusterPlayer.GuestAsync(cluster[1].SocketIoAddress, GameFixture.OpenFlag);
        var c = await ClusterPlayer.GuestAsync(cluster[1].SocketIoAddress, GameFixture.Raider);
        await a.Client.RequestAsync("QV");
        await a.Until("QV");
        await b.Client.RequestAsync("QV");
        await b.Until("ST");
        await a.Until("ST");
        await c.Client.RequestAsync("QVA");
        await c.Until("ST");

        (ClusterPlayer Who, int Fr, int Fc, int Tr, int Tc)[] before = [(a, 5, 0, 4, 0), (b, 2, 8, 3, 8)];
        foreach (var (who, fr, fc, tr, tc) in before)
        {
            await who.Move(fr, fc, tr, tc);
            await a.Until("TT");
            await b.Until("TT");
        }
        await c.Move(5, 0, 4, 0);
        await c.Until("TT");

        cluster.Kill(1);
        await cluster.WaitActiveAsync(2);

        // B and C come back through the balancer, sign in by their `_id` and are sent their games.
        await using var b2 = await b.ReconnectAsync(balancer.SocketIoAddress);
        var resumed = await b2.Until("RESUME");
        Assert.Equal(("1", 2), ((string?)resumed["data"]!["position"], MoveCount(resumed)));
        Assert.Equal("0", (string?)resumed["data"]!["turn"]);
        await using var c2 = await c.ReconnectAsync(balancer.SocketIoAddress);
        Assert.True(MoveCount(await c2.Until("RESUME")) >= 1);

        // A never lost his socket: he is told the game goes on, as it was, and plays it to the end.
        await using var _a = a;
        Assert.Equal(2, MoveCount(await a.Until("RESUME")));
        (ClusterPlayer Who, int Fr, int Fc, int Tr, int Tc)[] after = [(a, 4, 0, 3, 0), (b2, 3, 8, 4, 8), (a, 3, 0, 2, 0)];
        foreach (var (who, fr, fc, tr, tc) in after)
        {
            await who.Move(fr, fc, tr, tc);
            await a.Until("TT");
            await b2.Until("TT");
        }
        Assert.Equal("fullwin", (string?)(await a.Until("WD"))["data"]!["result"]);
        await b2.Until("WD");
        Assert.Equal(b2.Verdicts().Where(v => v.Contains("\"TT\"")), a.Verdicts().Where(v => v.Contains("\"TT\"")).TakeLast(3));

        await c2.Client.RequestAsync("SURRENDER");
        Assert.Equal("fulllose", (string?)(await c2.Until("WD"))["data"]!["result"]);

        // The result counted once, and every node that is left shows it.
        foreach (var node in new[] { 0, 2 })
        {
            await using var asker = await WireClient.ConnectAsync(cluster[node].SocketIoAddress);
            var list = Data(await asker.AskAsync("RANKING"))["list"]!.AsArray();
            Assert.Equal(1, list.Sum(e => (int)e!["win"]!));
        }
        await b.DisposeAsync();
        await c.DisposeAsync();
    }
}
