using System.Text.Json.Nodes;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Friends;

namespace Quillbeam.Server.Tests.Contract;

// Games players agree on among themselves: challenges, invitation codes, rematches; and blocks.
public abstract partial class GameContract
{
    private static readonly GameSettings Agreeing = Quick with
    {
        ChallengeLapse = TimeSpan.FromSeconds(1.5), InvitationLapse = TimeSpan.FromSeconds(1.5), RematchWindow = TimeSpan.FromSeconds(1.5),
    };

    private static async Task<ContractPlayer> DeployedAsync(GameHost host, string name)
    {
        var player = await host.SignInAsync(name);
        await host.AskAsync(player, "DEPLOY", Deploy(null));
        await player.Until("DEPLOY");
        return player;
    }

    private static async Task<string> ChallengeAsync(GameHost host, ContractPlayer from, ContractPlayer to, int nth = 1, JsonObject? terms = null)
    {
        var data = terms ?? new JsonObject();
        data["pid"] = to.Pid;
        await host.AskAsync(from, "CHALLENGE", data);
        return (string)(await from.Until("CHALLENGE", nth))["challengeId"]!;
    }

    [Fact]
    public async Task A_spectator_whose_challenge_is_accepted_stops_watching_the_game_he_watched()
    {
        await using var host = await StartAsync(Quick);
        var (c, d) = await PairAsync(host);
        var a = await DeployedAsync(host, "E");
        var b = await DeployedAsync(host, "F");
        await host.AskAsync(a, "LIVE");
        await host.AskAsync(a, "WATCH", new JsonObject { ["gameId"] = (string)(await a.Until("LIVE"))["list"]![0]!["gameId"]! });
        await a.Until("WATCH");

        var id = await ChallengeAsync(host, a, b);
        await host.AskAsync(b, "ACCEPT", new JsonObject { ["challengeId"] = id });
        await a.Until("ST");
        var heard = a.Count("TT");
        await host.AskAsync(c, "TT", Move(5, 0, 4, 0));
        await d.Until("TT");
        // The game he watched goes on without him: its verdicts would land on his own game's screen.
        for (var until = DateTime.UtcNow.AddMilliseconds(300); DateTime.UtcNow < until; await Task.Delay(20))
            Assert.Equal(heard, a.Count("TT"));
    }

    [Fact]
    public async Task An_accepted_challenge_starts_the_game_on_its_terms_and_a_rematch_swaps_the_sides()
    {
        await using var host = await StartAsync(Quick);
        var a = await DeployedAsync(host, "A");
        var b = await host.SignInAsync("B");
        var id = await ChallengeAsync(host, a, b, terms: new JsonObject { ["seconds"] = 30, ["rated"] = false });

        var challenged = await b.Until("CHALLENGED");
        Assert.Equal(id, (string?)challenged["challengeId"]);
        Assert.Equal((a.Pid, "A", 30L, false),
            ((string?)challenged["from"]!["pid"], (string?)challenged["from"]!["name"], (long)challenged["seconds"]!, (bool)challenged["rated"]!));
        Assert.DoesNotContain(a.SecretId, challenged.ToJsonString());

        await host.AskAsync(b, "ACCEPT", new JsonObject { ["challengeId"] = id });
        Assert.Equal(PlayerRules.DeployFirst, await b.Refusal("ACCEPT"));
        await host.AskAsync(b, "DEPLOY", Deploy(null));
        await host.AskAsync(b, "ACCEPT", new JsonObject { ["challengeId"] = id });
        Assert.Equal(a.SecretId, (string?)(await a.Until("QV"))["player"]![0]!["userId"]); // the challenger is position 0
        Assert.Equal(30000, (long)(await b.Until("ST"))["timer"]!);

        await host.AskAsync(b, "SURRENDER");
        Assert.Null((await a.Until("WD"))["rating"]); // unrated: no rating moves
        await b.Until("WD");
        Assert.Empty(host.Journal.Rated);

        await host.AskAsync(a, "REMATCH");
        Assert.Equal("""{"waiting":true}""", (await a.Until("REMATCH")).ToJsonString());
        Assert.Equal("""{"position":"0"}""", (await b.Until("REMATCH")).ToJsonString());
        await host.AskAsync(b, "REMATCH");
        var again = await b.Until("QV", 2);
        Assert.Equal(b.SecretId, (string?)again["player"]![0]!["userId"]); // sides swapped
        Assert.Equal(30000, (long)(await a.Until("ST", 2))["timer"]!);
        Assert.Equal([TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30)], host.Journal.Starts.Select(s => s.TurnLength));
    }

    [Fact]
    public async Task An_unrated_agreed_game_keeps_its_terms_through_a_restart()
    {
        await using var host = await StartAsync(Quick);
        var a = await DeployedAsync(host, "A");
        var b = await DeployedAsync(host, "B");
        await host.AskAsync(a, "INVITE", new JsonObject { ["seconds"] = 120, ["rated"] = false });
        await host.AskAsync(b, "JOIN", new JsonObject { ["code"] = (string)(await a.Until("INVITE"))["code"]! });
        await b.Until("ST");

        await host.RestartAsync();
        var againA = await host.SignInAsync("A", a.AccountKey);
        var againB = await host.SignInAsync("B", b.AccountKey);
        Assert.Equal(120000, (long)(await againB.Until("RESUME"))["length"]!);
        await againA.Until("RESUME");
        await host.AskAsync(againA, "SURRENDER");
        Assert.Null((await againB.Until("WD"))["rating"]);
        Assert.Empty(host.Journal.Rated);
    }

    [Fact]
    public async Task A_challenge_declined_lapses_or_is_refused_in_clear_words()
    {
        await using var host = await StartAsync(Agreeing);
        var a = await DeployedAsync(host, "A");
        var b = await host.SignInAsync("B");
        var c = await host.SignInAsync("C");

        var first = await ChallengeAsync(host, a, b);
        await host.AskAsync(b, "DECLINE", new JsonObject { ["challengeId"] = first, ["reason"] = "busy" });
        Assert.Equal($$"""{"challengeId":"{{first}}","reason":"busy"}""", (await a.Until("DECLINED")).ToJsonString());

        var second = await ChallengeAsync(host, a, b, nth: 2);
        await host.AskAsync(a, "CHALLENGE", new JsonObject { ["pid"] = c.Pid });
        Assert.Equal(FriendRules.OneOpenChallenge, await a.Refusal("CHALLENGE"));
        await host.PassAsync(TimeSpan.FromSeconds(2));
        Assert.Equal("lapsed", (string?)(await a.Until("DECLINED", 2))["reason"]);
        Assert.Equal(second, (string?)(await b.Until("DECLINED"))["challengeId"]);
        await host.AskAsync(b, "DEPLOY", Deploy(null));
        await host.AskAsync(b, "ACCEPT", new JsonObject { ["challengeId"] = second });
        Assert.Equal(FriendRules.NoSuchChallenge, await b.Refusal("ACCEPT"));

        // A challenge lapses too when its maker starts another game.
        var third = await ChallengeAsync(host, a, c, nth: 3);
        await host.AskAsync(a, "QVA");
        Assert.Equal(third, (string?)(await c.Until("DECLINED"))["challengeId"]);
        Assert.Equal("lapsed", (string?)(await c.Until("DECLINED"))["reason"]);

        // ... and so B, who is playing now, cannot be challenged.
        var d = await DeployedAsync(host, "D");
        await host.AskAsync(d, "CHALLENGE", new JsonObject { ["pid"] = a.Pid });
        Assert.Equal(FriendRules.TargetPlaying, await d.Refusal("CHALLENGE"));
        var refusals = new (JsonObject Data, string Refusal)[]
        {
            (new JsonObject { ["pid"] = d.Pid }, FriendRules.NotYourself),
            (new JsonObject { ["pid"] = "0123456789abcdef" }, FriendRules.NoSuchPlayer),
            (new JsonObject(), FriendRules.NoSuchPlayer),
            (new JsonObject { ["pid"] = b.Pid, ["seconds"] = 45 }, PlayerRules.NoSuchTurnLength),
            (new JsonObject { ["pid"] = b.Pid, ["rated"] = "yes" }, FriendRules.RatedNotTrueOrFalse),
        };
        for (var i = 0; i < refusals.Length; i++)
        {
            await host.AskAsync(d, "CHALLENGE", refusals[i].Data);
            Assert.Equal(refusals[i].Refusal, await d.Refusal("CHALLENGE", i + 2));
        }
        await host.CloseAsync(c);
        await host.AskAsync(d, "CHALLENGE", new JsonObject { ["pid"] = c.Pid });
        Assert.Equal(FriendRules.NotOnline, await d.Refusal("CHALLENGE", refusals.Length + 2));
    }

    [Fact]
    public async Task A_blocked_player_cannot_challenge_either_way_and_his_match_chat_does_not_arrive()
    {
        await using var host = await StartAsync(Quick);
        var a = await DeployedAsync(host, "A");
        var b = await DeployedAsync(host, "B");
        host.Players.Block(b, a);
        await host.AskAsync(a, "CHALLENGE", new JsonObject { ["pid"] = b.Pid });
        Assert.Equal(FriendRules.TargetUnavailable, await a.Refusal("CHALLENGE"));
        await host.AskAsync(b, "CHALLENGE", new JsonObject { ["pid"] = a.Pid });
        Assert.Equal(FriendRules.TargetUnavailable, await b.Refusal("CHALLENGE"));
        Assert.False(await b.HeardWithin("CHALLENGED", TimeSpan.FromMilliseconds(200)));

        await host.AskAsync(a, "QV");
        await a.Until("QV");
        await host.AskAsync(b, "QV");
        await b.Until("ST");
        await host.AskAsync(a, "TC", new JsonObject { ["msg"] = "hello?" });
        Assert.Equal("hello?", (string?)(await a.Until("TC"))["msg"]); // his own screen shows it sent
        await host.AskAsync(b, "TC", new JsonObject { ["msg"] = "only one way" });
        Assert.Equal("only one way", (string?)(await a.Until("TC", 2))["msg"]);
        // His own copy comes after anything of the game sent to him before it, the blocked "hello?" included.
        await b.Until("TC");
        Assert.Equal(["only one way"], b.Transcript("TC").Select(t => (string?)JsonNode.Parse(t[2..])!["msg"]));
    }

    [Fact]
    public async Task An_invitation_code_starts_the_game_once_and_a_wrong_used_or_lapsed_one_is_refused()
    {
        await using var host = await StartAsync(Agreeing);
        var a = await DeployedAsync(host, "A");
        var b = await DeployedAsync(host, "B");
        await host.AskAsync(a, "INVITE", new JsonObject { ["seconds"] = 15, ["rated"] = true });
        var code = (string)(await a.Until("INVITE"))["code"]!;
        Assert.Matches($"^[{InvitationCodes.Alphabet}]{{8}}$", code);

        await host.AskAsync(a, "JOIN", new JsonObject { ["code"] = code });
        Assert.Equal(FriendRules.OwnInvitation, await a.Refusal("JOIN"));
        foreach (var (wrong, nth) in new[] { ("AAAAAAAA", 1), ("0O1IL", 2), ("", 3) })
        {
            await host.AskAsync(b, "JOIN", new JsonObject { ["code"] = wrong });
            Assert.Equal(FriendRules.InvitationNotValid, await b.Refusal("JOIN", nth));
        }
        await host.AskAsync(b, "JOIN", new JsonObject { ["code"] = code.ToLowerInvariant()[..4] + "-" + code[4..] });
        Assert.Equal(a.SecretId, (string?)(await a.Until("QV"))["player"]![0]!["userId"]); // its maker is position 0
        Assert.Equal(15000, (long)(await b.Until("ST"))["timer"]!);

        var c = await DeployedAsync(host, "C");
        await host.AskAsync(c, "JOIN", new JsonObject { ["code"] = code });
        Assert.Equal(FriendRules.InvitationNotValid, await c.Refusal("JOIN"));
        await host.AskAsync(c, "INVITE");
        var lapsing = (string)(await c.Until("INVITE"))["code"]!;
        await host.PassAsync(TimeSpan.FromSeconds(2));
        var d = await DeployedAsync(host, "D");
        await host.AskAsync(d, "JOIN", new JsonObject { ["code"] = lapsing });
        Assert.Equal(FriendRules.InvitationNotValid, await d.Refusal("JOIN"));
    }

    [Fact]
    public async Task A_rematch_asked_by_one_side_alone_lapses_and_a_queue_game_offers_one_rated()
    {
        await using var host = await StartAsync(Agreeing);
        var (a, b) = await PairAsync(host);
        await host.AskAsync(a, "SURRENDER");
        await b.Until("WD");
        await host.AskAsync(b, "REMATCH");
        Assert.Equal("""{"position":"1"}""", (await a.Until("REMATCH")).ToJsonString());
        await host.PassAsync(TimeSpan.FromSeconds(2));
        await host.AskAsync(a, "REMATCH");
        Assert.Equal(FriendRules.NoRematch, await a.Refusal("REMATCH"));
        Assert.Single(host.Journal.Starts);
        Assert.Single(host.Journal.Rated);

        // A game its opponent left for another one is not offered again, even when he left it before
        // he could see it start.
        host.SlowGamePushesTo(a, TimeSpan.FromMilliseconds(300));
        await host.AskAsync(a, "QV");
        await host.AskAsync(b, "QV");
        await b.Until("ST", 2);
        await host.AskAsync(a, "QVA");
        await b.Until("WD", 2);
        await host.AskAsync(b, "REMATCH");
        Assert.Equal(FriendRules.NoRematch, await b.Refusal("REMATCH"));
    }
}
