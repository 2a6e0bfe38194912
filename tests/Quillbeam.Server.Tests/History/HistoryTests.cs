/*
 * Plays short games over real sockets and then asks for their records, checking what each
 * participant, an outsider and an unsigned client get back. Server starts a host whose computer
 * answers without delay, GuestAsync gives a signed-in client with a deployed board, and Data sends
 * a request and unwraps its "data". A game must have reached "WD" before its history is asked for,
 * so the tests wait for that envelope first. The computer game's record is also rebuilt as a
 * GameProof and run through GameAudit.
 */
using System.Text.Json.Nodes;
using Quillbeam.Rules.Proof;
using Quillbeam.Server.Tests.Game;
using Quillbeam.Server.Tests.Support;
using Quillbeam.Tests.Shared.Wire;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.History;

/// <summary>"HISTORY" and "GAME" over real sockets: finished games as each of their players sees them.</summary>
public sealed class HistoryTests
{
    /// <summary>
    /// These tests run on the real clock, so a think time would be spent waiting.
    /// </summary>
    private static Task<HostedServer> Server() =>
        HostedServer.StartAsync(s => s with { ComputerDelay = (TimeSpan.Zero, TimeSpan.Zero) });

    private static async Task<WireClient> GuestAsync(HostedServer server)
    {
        var client = await server.ConnectAsync();
        Assert.Equal("1", Status(await client.AskAsync("SP", Guest())));
        Assert.Equal("1", Status(await client.AskAsync("DEPLOY", Boards.DeployPayload())));
        return client;
    }

    /// <summary>
    /// Within this class the name Data means this method and hides the one imported from Payloads.
    /// It does not look at the status, so callers must expect success.
    /// </summary>
    private static async Task<JsonObject> Data(WireClient client, string en, JsonObject? data = null) =>
        (JsonObject)(await client.AskAsync(en, data))["data"]!;

    [Fact]
    public async Task A_finished_game_is_in_both_histories_from_each_side_and_only_its_players_may_open_it()
    {
        await using var server = await Server();
        await using var a = await GuestAsync(server);
        await using var b = await GuestAsync(server);
        await using var stranger = await GuestAsync(server);
        await a.AskAsync("QV"); // waiting first, so a is position 0 and moves first
        await b.RequestAsync("QV");
        await a.NextResAsync("ST");
        await b.NextResAsync("ST");
        await a.RequestAsync("TT", GameFixture.MovePayload(5, 0, 4, 0));
        // The second "ST" for b shows that a's move has been played. Surrendering before it could
        // end the game with no moves, and the count of 1 below would fail.
        await b.NextResAsync("ST");
        await b.RequestAsync("SURRENDER");
        await a.NextResAsync("WD");

        var mine = (await Data(a, "HISTORY"))["list"]!.AsArray().Single()!;
        var theirs = (await Data(b, "HISTORY"))["list"]!.AsArray().Single()!;
        Assert.Equal((string?)mine["gameId"], (string?)theirs["gameId"]);
        Assert.Equal(("won", "surrender", 1), ((string?)mine["result"], (string?)mine["reason"], (int)mine["moves"]!));
        Assert.Equal(("lost", "surrender"), ((string?)theirs["result"], (string?)theirs["reason"]));
        Assert.True((int)mine["change"]! > 0);
        // What the winner gains the loser gives up, so the two changes add up to zero.
        Assert.Equal(-(int)mine["change"]!, (int)theirs["change"]!);
        Assert.Single((await Data(a, "HISTORY"))["ratings"]!.AsArray());

        // Builds a new object for each request and wraps the id as a new value, because a JsonNode
        // can have one parent and mine["gameId"] already belongs to the history entry.
        JsonObject Id() => new() { ["gameId"] = (string)mine["gameId"]! };
        var game = await Data(b, "GAME", Id());
        Assert.Equal("1", (string?)game["position"]);
        Assert.Equal("0", (string?)game["winner"]);
        Assert.Single(game["moves"]!.AsArray());
        var refused = await stranger.AskAsync("GAME", Id());
        Assert.Equal(("0", "This game is not yours"), (Status(refused), (string?)refused["data"]!["msg"]));
        var unknown = await stranger.AskAsync("GAME", new JsonObject { ["gameId"] = "no-such-game" });
        // An unknown id gets the same message as another player's game, so the answer does not
        // tell whether the game exists.
        Assert.Equal("This game is not yours", (string?)unknown["data"]!["msg"]);
    }

    [Fact]
    public async Task A_game_against_the_computer_is_kept_unrated_and_its_record_verifies()
    {
        await using var server = await Server();
        await using var a = await GuestAsync(server);
        await a.RequestAsync("QVA", new JsonObject { ["level"] = "easy" });
        await a.NextResAsync("ST");
        await a.RequestAsync("TT", GameFixture.MovePayload(5, 0, 4, 0));
        await a.NextResAsync("TT");
        // Sent without waiting for the computer's reply, so the record may or may not hold that
        // move. The proof below takes its moves from the record and fits either case.
        await a.RequestAsync("SURRENDER");
        await a.NextResAsync("WD");

        var entry = (await Data(a, "HISTORY"))["list"]!.AsArray().Single()!;
        // An unrated game has an empty text as its "change", where a rated one has a number.
        Assert.Equal(("Computer", "easy", "lost", ""), ((string?)entry["opponent"]!["name"], (string?)entry["computer"], (string?)entry["result"], (string?)entry["change"]));
        var game = await Data(a, "GAME", new JsonObject { ["gameId"] = (string)entry["gameId"]! });
        // Turns the wire form into the proof's own: the mover "0" or "1" becomes a number, and the
        // [row, column] pairs become squares. The order must stay as played.
        var moves = game["moves"]!.AsArray().Select(m => new ToldMove((string)m!["toops"]!["p"]! == "0" ? 0 : 1,
            new((int)m["start"]![0]!, (int)m["start"]![1]!), new((int)m["move"]![0]!, (int)m["move"]![1]!), (string)m["result"]!)).ToList();
        var proof = new GameProof(Strings(game["commitments"]), Strings(game["salts"]), Strings(game["arrangements"]), moves);
        Assert.True(GameAudit.Check(proof).Passed);
    }

    [Fact]
    public async Task History_needs_an_account()
    {
        await using var server = await Server();
        await using var client = await server.ConnectAsync();
        // The client is connected but has not sent "SP", which is enough to be refused.
        Assert.Equal("Please sign in first", (string?)(await client.AskAsync("HISTORY"))["data"]!["msg"]);
    }

    private static string[] Strings(JsonNode? array) => array!.AsArray().Select(n => (string)n!).ToArray();
}
