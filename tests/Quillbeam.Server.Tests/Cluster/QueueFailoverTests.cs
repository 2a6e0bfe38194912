using Quillbeam.Server.Cluster;
using Quillbeam.Server.Game;
using Quillbeam.Server.Tests.Contract;
using Quillbeam.Server.Tests.Game;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>
/// The queue's node is lost while a player waits on a node that lives on: he stays waiting, as on
/// one server, because the waits are in the store and his connection claims his again.
/// </summary>
[Collection("in-process cluster")]
public sealed class QueueFailoverTests
{
    private static readonly GameSettings Settings = new();

    private static async Task<ContractPlayer> WaitingAsync(ClusterGameHost host, string name, string[][]? rows = null)
    {
        var player = await host.SignInAsync(name);
        await host.AskAsync(player, "DEPLOY", Boards.DeployPayload(rows));
        await host.AskAsync(player, "QV");
        Assert.Equal("waiting", (string?)(await player.Until("QV"))["status"]);
        return player;
    }

    [Fact]
    public async Task A_waiting_player_is_paired_with_the_next_comer_after_the_queue_node_is_lost_and_keeps_position_0()
    {
        await using var host = await ClusterGameHost.StartAsync(Settings);
        var a = await WaitingAsync(host, "A", GameFixture.Raider);
        await host.LoseNodeOfAsync(host.QueueOf(Settings.TurnLength), a);

        var b = await host.SignInAsync("B");
        await host.AskAsync(b, "DEPLOY", Boards.DeployPayload(GameFixture.OpenFlag));
        await host.AskAsync(b, "QV");
        await a.Until("ST");
        await b.Until("ST");
        Assert.Equal(a.AccountKey, host.Journal.Starts.Single().Seats[0].AccountKey);
        await host.AskAsync(a, "TT", GameFixture.MovePayload(5, 0, 4, 0));
        Assert.Equal("win", (string?)(await b.Until("TT"))["result"]);
    }

    [Fact]
    public async Task A_newcomer_before_the_waiting_players_claim_is_paired_with_him_at_the_claim_with_the_earlier_at_position_0()
    {
        await using var host = await ClusterGameHost.StartAsync(Settings);
        var a = await WaitingAsync(host, "A");
        await host.LoseNodeOfAsync(host.QueueOf(Settings.TurnLength)); // A's connection has not claimed his wait yet

        var b = await WaitingAsync(host, "B");
        await host.ReattachAsync(a);
        await a.Until("ST");
        await b.Until("ST");
        Assert.Equal(a.AccountKey, host.Journal.Starts.Single().Seats[0].AccountKey);
    }

    [Fact]
    public async Task After_the_queue_node_is_lost_the_wait_ends_with_SQV_as_long_after_asking_as_before_and_CQV_is_answered()
    {
        var settings = Settings with { QueueWait = TimeSpan.FromSeconds(4) };
        await using var host = await ClusterGameHost.StartAsync(settings);
        var asked = DateTime.UtcNow;
        var a = await WaitingAsync(host, "A");
        var c = await host.SignInAsync("C"); // at another turn length, so that both wait
        await host.AskAsync(c, "DEPLOY", Boards.DeployPayload(null));
        await host.AskAsync(c, "QV", new System.Text.Json.Nodes.JsonObject { ["seconds"] = 30 });
        Assert.Equal("waiting", (string?)(await c.Until("QV"))["status"]);
        await host.LoseNodeOfAsync(host.QueueOf(settings.TurnLength), a, c);

        await host.AskAsync(c, "CQV");
        Assert.Equal("{}", (await c.Until("CQV")).ToJsonString());
        await a.Until("SQV");
        var waited = DateTime.UtcNow - asked;
        Assert.InRange(waited, TimeSpan.FromSeconds(3.5), TimeSpan.FromSeconds(7));
        Assert.False(await c.HeardWithin("SQV", TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task The_lobby_chat_backlog_survives_the_loss_of_the_lobby_node_with_its_limit()
    {
        await using var host = await ClusterGameHost.StartAsync(Settings);
        // "Say" is one-way, and calls keep no order: the backlog is whatever arrived last, up to its limit.
        foreach (var i in Enumerable.Range(1, Server.Lobby.LobbyChat.Backlog + 5))
            await host.Lobby.Say(new LobbyMessage("p" + i, "N", "", "m" + i));
        LobbyMessage[] before = [], now = await host.Lobby.Backlog();
        for (var tries = 0; tries < 50 && (now.Length < Server.Lobby.LobbyChat.Backlog || !before.SequenceEqual(now)); tries++)
        {
            await Task.Delay(200);
            (before, now) = (now, await host.Lobby.Backlog());
        }
        Assert.Equal(Server.Lobby.LobbyChat.Backlog, before.Length);

        await host.LoseNodeOfAsync(Orleans.GrainExtensions.GetGrainId(host.Lobby));
        Assert.Equal(before, await host.Lobby.Backlog());
    }
}
