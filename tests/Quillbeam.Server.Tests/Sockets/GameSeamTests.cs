/*
 * Runs the game commands against a hosted server through real client connections, from pairing to
 * the stored result. GuestAsync connects and signs in a guest, and DeployAsync places the default
 * pieces, which each player does before asking for a game with "QV". The first "QV" waits and the
 * second completes the pair, so both tests depend on the order of the requests. One test follows a
 * game to its win on the ranking list, the other checks that a signed-out player is no longer
 * paired.
 */
using System.Text.Json.Nodes;
using Quillbeam.Server.Tests.Support;
using Quillbeam.Tests.Shared.Wire;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Sockets;

/// <summary>The games service behind the router: players from sessions, leaving from closes, results into storage.</summary>
public sealed class GameSeamTests
{
    /// <summary>
    /// Returns the profile with the client because its "_id" is what later answers are compared
    /// with and what "JU" takes.
    /// </summary>
    private static async Task<(WireClient Client, JsonObject Profile)> GuestAsync(HostedServer server)
    {
        var client = await server.ConnectAsync();
        var profile = Data(await client.AskAsync("SP", Guest()));
        return (client, profile);
    }

    private static async Task DeployAsync(WireClient client)
    {
        await client.RequestAsync("DEPLOY", new JsonObject { ["deploy"] = DefaultDeploy() });
        Assert.Equal("1", Status(await client.NextResAsync("DEPLOY")));
    }

    [Fact]
    public async Task Two_guests_play_and_the_one_who_stays_wins_a_rated_game_when_the_other_closes_without_a_grace()
    {
        // With a grace of zero, Bob's closed connection ends the game at once instead of leaving
        // time to reconnect.
        await using var server = await HostedServer.StartAsync(s => s with { ReconnectGrace = TimeSpan.Zero });
        var (alice, aliceProfile) = await GuestAsync(server);
        var (bob, bobProfile) = await GuestAsync(server);
        await using var _ = alice;

        await DeployAsync(alice);
        await DeployAsync(bob);
        // Alice must have read her "waiting" answer before Bob asks. Her next "QV" is then the one
        // his request causes, with the status "completed".
        await alice.RequestAsync("QV");
        Assert.Equal("waiting", (string?)Data(await alice.NextResAsync("QV"))["status"]);
        await bob.RequestAsync("QV");
        var started = Data(await alice.NextResAsync("QV"));
        Assert.Equal("completed", (string?)started["status"]);
        var players = started["player"]!.AsArray();
        Assert.Equal((string?)aliceProfile["_id"], (string?)players[0]!["userId"]);
        Assert.NotEqual((string?)bobProfile["_id"], (string?)players[1]!["userId"]); // the opponent's secret stays secret
        Assert.Equal((string?)bobProfile["name"], (string?)players[1]!["name"]);

        // Match chat is answered by its push alone.
        await alice.RequestAsync("TC", new JsonObject { ["msg"] = "good luck", ["data"] = "" });
        var chat = Data(await alice.NextResAsync("TC"));
        Assert.Equal((string?)aliceProfile["_id"], (string?)chat["userId"]);

        // Bob is closed here by hand, which is why only Alice is under "await using" above. His
        // leaving is the only thing that ends this game.
        await bob.DisposeAsync();
        var verdict = Data(await alice.NextResAsync("WD"));
        Assert.Equal("fullwin", (string?)verdict["result"]);
        Assert.Equal("0", (string?)verdict["user"]!["position"]);

        // The games service records the result right after its "WD" pushes, so look until it is there.
        JsonNode top;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        do
            top = Data(await alice.AskAsync("RANKING"))["list"]![0]!;
        while ((int)top["win"]! == 0 && DateTime.UtcNow < deadline);
        Assert.Equal((string?)aliceProfile["name"], (string?)top["name"]);
        Assert.Equal(1, (int)top["win"]!);
        var again = Data(await alice.AskAsync("JU", Join((string)aliceProfile["_id"]!)));
        Assert.Equal(2, (int)again["ranking"]!); // 1216 is still two stars
    }

    [Fact]
    public async Task Signing_out_leaves_the_queue()
    {
        await using var server = await HostedServer.StartAsync();
        var (alice, _) = await GuestAsync(server);
        var (bob, _) = await GuestAsync(server);
        await using var a = alice;
        await using var b = bob;
        await DeployAsync(alice);
        await alice.RequestAsync("QV");
        await alice.NextResAsync("QV");

        // Had Alice stayed in the queue, Bob's "QV" would pair with her and say "completed".
        // "waiting" therefore shows that she is gone.
        await alice.AskAsync("LOGOUT");
        await DeployAsync(bob);
        await bob.RequestAsync("QV");

        Assert.Equal("waiting", (string?)Data(await bob.NextResAsync("QV"))["status"]);
    }
}
