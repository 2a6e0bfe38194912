using System.Text.Json.Nodes;
using Quillbeam.Server.Tests.Game;
using Quillbeam.Server.Tests.Support;
using Quillbeam.Tests.Shared.Wire;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>Three nodes of a cluster on loopback: players on different nodes meet, play and talk.</summary>
[Collection("cluster")]
public sealed class ClusterGameTests
{
    private static Task<ClusterPlayer> GuestAsync(ServerProcess node, string[][]? rows = null) => ClusterPlayer.GuestAsync(node.SocketIoAddress, rows);

    private static Func<JsonObject, bool> Count(int n) => e => (int?)e["data"]?["count"] == n;

    [PostgresFact]
    public async Task Players_on_different_nodes_meet_play_a_whole_game_and_chat_and_every_node_shows_the_same_lobby()
    {
        await using var cluster = await TestCluster.StartAsync(3);
        await using var a = await GuestAsync(cluster[0], GameFixture.Raider);
        await using var b = await GuestAsync(cluster[1], GameFixture.OpenFlag);
        await using var watcher = await GuestAsync(cluster[2]);

        // Three players online, counted by the whole cluster, on every node (the count may have
        // come while a player was still waiting for his deployment's answer).
        foreach (var p in new[] { a, b, watcher })
            await p.Has("OP", Count(3));

        // Lobby chat from one node reaches the subscribers on the others.
        foreach (var p in new[] { a, b, watcher })
            Assert.Equal("1", Status(await p.Client.AskAsync("SMO")));
        await b.Client.RequestAsync("SM", new JsonObject { ["msg"] = "hello from node 1" });
        foreach (var p in new[] { a, b, watcher })
            Assert.Equal("hello from node 1", (string?)(await p.Until("GMSG"))["data"]!["msg"]);

        await a.Client.RequestAsync("QV");
        Assert.Equal("waiting", (string?)(await a.Until("QV"))["data"]!["status"]);
        await b.Client.RequestAsync("QV");
        var started = await b.Until("QV");
        Assert.Equal("completed", (string?)started["data"]!["status"]);
        Assert.Equal(b.Id, (string?)started["data"]!["player"]![1]!["userId"]);
        Assert.Equal(a.Id, (string?)(await a.Until("QV"))["data"]!["player"]![0]!["userId"]);
        await a.Until("ST");
        await b.Until("ST");

        // Match chat across nodes: both see it, each with the other's alias.
        await b.Client.RequestAsync("TC", new JsonObject { ["msg"] = "good luck" });
        Assert.Equal("good luck", (string?)(await a.Until("TC"))["data"]!["msg"]);
        Assert.Equal(b.Id, (string?)(await b.Until("TC"))["data"]!["userId"]);

        (ClusterPlayer Who, int Fr, int Fc, int Tr, int Tc)[] script =
        [
            (a, 5, 0, 4, 0), (b, 2, 8, 3, 8), (a, 4, 0, 3, 0), (b, 3, 8, 4, 8), (a, 3, 0, 2, 0),
        ];
        foreach (var (who, fr, fc, tr, tc) in script)
        {
            await who.Client.RequestAsync("TT", GameFixture.MovePayload(fr, fc, tr, tc));
            await a.Until("TT");
            await b.Until("TT");
        }
        // The raider's fifth step takes the flag.
        var won = await a.Until("WD");
        Assert.Equal(("fullwin", "0"), ((string?)won["data"]!["result"], (string?)won["data"]!["user"]!["position"]));
        await b.Until("WD");
        Assert.Equal(a.Verdicts(), b.Verdicts());

        // The result is in the shared ranking, and every node answers the same list.
        var lists = new List<string>();
        foreach (var node in Enumerable.Range(0, 3))
        {
            await using var asker = await WireClient.ConnectAsync(cluster[node].SocketIoAddress);
            lists.Add(Data(await asker.AskAsync("RANKING")).ToJsonString());
        }
        Assert.Single(lists.Distinct());
        Assert.Contains("\"win\":1", lists[0]);
    }

    [PostgresFact]
    public async Task A_second_connection_of_the_account_on_another_node_takes_the_seat_and_the_first_is_told()
    {
        await using var cluster = await TestCluster.StartAsync(2);
        await using var first = await GuestAsync(cluster[0], GameFixture.Raider);
        await first.Client.RequestAsync("QVA");
        await first.Until("ST");

        await using var second = await first.ReconnectAsync(cluster[1].SocketIoAddress);
        Assert.Equal("0", (string?)(await second.Until("RESUME"))["data"]!["position"]);
        Assert.Equal("Your game goes on in another window", (string?)(await first.Until("ELSEWHERE"))["data"]!["msg"]);

        await first.Move(5, 0, 4, 0);
        Assert.Equal("You are not in a game", (string?)(await first.Until("TT"))["data"]!["msg"]);
        await second.Move(5, 0, 4, 0);
        await second.SeesMoveAsync(5, 0, 4, 0);
    }
}
