/*
 * Checks what a spectator of a running game is sent, refused and told at its end, on whichever
 * host a subclass of GameContract starts. A typical case seats two players with PairAsync, or one
 * against the computer, finds the game's id through a "LIVE" listing and joins with WatchAsync.
 * Moves then go in through PlayAsync or AskAsync, and what the players heard is the yardstick for
 * what the spectator heard. Until comes before counting or comparing transcripts, because a
 * spectator's pushes can arrive later than the players' own.
 */
using System.Text.Json.Nodes;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Tests.Game;

namespace Quillbeam.Server.Tests.Contract;

// Watching: a spectator hears what both players hear, with no rank of either army before the end.
public abstract partial class GameContract
{
    /// <summary>
    /// Compared as one transcript between a player and a spectator, so both the content and the
    /// order of these pushes must match. "WD" is left out because its payload differs by viewer; it
    /// is compared through Verdict instead.
    /// </summary>
    private static readonly string[] GamePushes = ["TT", "ST", "DR", "DRD", "AWAY", "BACK"];

    /// <summary>
    /// Takes the first listed game, so a caller who wants a particular one must ask while it is the
    /// only one running; an empty list makes the lookup throw. nth counts the asker's "LIVE"
    /// answers: a second listing on the same connection needs 2, or the first answer is read again.
    /// </summary>
    private static async Task<string> LiveGameIdAsync(GameHost host, ContractPlayer asker, int nth = 1)
    {
        await host.AskAsync(asker, "LIVE");
        return (string)(await asker.Until("LIVE", nth))["list"]![0]!["gameId"]!;
    }

    /// <summary>
    /// Returns the spectator's nth "WATCH" answer, which carries the game so far: boards, moves,
    /// turn, commitments and the number watching. Cases that expect a refusal send the request
    /// themselves and read it with Refusal.
    /// </summary>
    private static async Task<JsonObject> WatchAsync(GameHost host, ContractPlayer spectator, string gameId, int nth = 1)
    {
        await host.AskAsync(spectator, "WATCH", new JsonObject { ["gameId"] = gameId });
        return await spectator.Until("WATCH", nth);
    }

    // The server alone hands over its numbers as built, a cluster as read back from text.
    private static long Number(JsonNode? value) => long.Parse(value!.ToJsonString());

    /// <summary>
    /// Flattens the rows into one sequence of squares. In each square "p" is the owner's position,
    /// or "" when nobody stands there, and "t" is the kind of piece, or "" when it is not shown.
    /// </summary>
    private static IEnumerable<JsonNode> Squares(JsonNode board) => board.AsArray().SelectMany(row => row!.AsArray()).Select(s => s!);

    private static void Concealed(JsonNode board)
    {
        Assert.All(Squares(board), s => Assert.Equal("", (string?)s["t"]));
        // Owners stay visible although kinds do not. The count of 42 is both full armies, so this
        // check fits only a board on which nothing has been captured yet.
        Assert.Equal(42, Squares(board).Count(s => (string?)s["p"] != ""));
    }

    // Both armies where they stand at the end, every piece with its kind.
    private static void BothArmies(JsonNode reveal)
    {
        var pieces = Squares(reveal).Where(s => (string?)s["p"] != "").ToList();
        Assert.All(pieces, s => Assert.NotEqual("", (string?)s["t"]));
        // Sorting makes the result independent of which army the scan meets first. A side with no
        // piece left on the board would fail here.
        Assert.Equal(["0", "1"], pieces.Select(s => (string)s["p"]!).Distinct().Order());
    }

    /// <summary>
    /// The spectator joins before any move, so from here on his transcript must equal a player's,
    /// entry by entry.
    /// </summary>
    [Fact]
    public async Task A_spectator_from_the_first_move_hears_the_whole_game_as_the_players_do_and_both_armies_only_at_the_end()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host, GameFixture.Raider, GameFixture.OpenFlag);
        var c = await host.SignInAsync("C");

        await host.AskAsync(c, "LIVE");
        var listed = (await c.Until("LIVE"))["list"]!.AsArray().Single()!;
        // The fields are cloned because a JsonNode can have only one parent: putting a listed node
        // straight into the new object would throw.
        Assert.Equal("""{"moves":0,"seconds":60,"spectators":0,"computer":""}""",
            new JsonObject { ["moves"] = listed["moves"]!.DeepClone(), ["seconds"] = listed["seconds"]!.DeepClone(),
                ["spectators"] = listed["spectators"]!.DeepClone(), ["computer"] = listed["computer"]!.DeepClone() }.ToJsonString());
        Assert.Equal([a.Pid, b.Pid], listed["players"]!.AsArray().Select(p => (string)p!["pid"]!));
        Assert.Equal([a.Name, b.Name], listed["players"]!.AsArray().Select(p => (string)p!["name"]!));

        var watched = await WatchAsync(host, c, (string)listed["gameId"]!);
        Concealed(watched["board"]!);
        Concealed(watched["start"]!);
        // Position 0 is to move, the spectator is himself counted as the 1, and the move list is
        // empty, which is why "last" is null below.
        Assert.Equal(("0", 1, 0), ((string?)watched["turn"], Number(watched["spectators"]), watched["moves"]!.AsArray().Count));
        Assert.Null(watched["last"]);
        // A's first "QV" was the "waiting" answer; only the second, sent on pairing, carries the
        // commitments.
        Assert.Equal((await a.Until("QV", 2))["commitments"]!.ToJsonString(), watched["commitments"]!.ToJsonString());
        Assert.Equal("""{"count":1}""", (await a.Until("SPECTATORS")).ToJsonString());
        await b.Until("SPECTATORS");

        // A heard the opening "ST" before the spectator joined. With 0 "TT" and 1 "ST" this gives
        // 1, and the slice below drops just that entry before the transcripts are compared.
        var heardBefore = a.Count("TT") + a.Count("ST");
        await PlayAsync(host, a, b, RaidToTheFlag);
        var ended = await c.Until("WD");
        Assert.Equal(Verdict(await a.Until("WD")), Verdict(ended));
        Assert.Equal(a.Transcript(GamePushes)[heardBefore..], c.Transcript(GamePushes));
        BothArmies(ended["reveal"]!);
        Assert.Null(ended["ranking"]);
        Assert.Equal((await a.Until("WD"))["proof"]!.ToJsonString(), ended["proof"]!.ToJsonString());

        // The game is over: it is no longer listed, and the spectator watches nothing.
        await host.AskAsync(c, "LIVE");
        Assert.Empty((await c.Until("LIVE", 2))["list"]!.AsArray());
        // The refusal tells the two states apart: someone still watching would get Watching, so
        // NotInGame shows that the watch ended with the game.
        await host.AskAsync(c, "TT", Move(2, 1, 3, 1));
        Assert.Equal(PlayerRules.NotInGame, await c.Refusal("TT"));
    }

    /// <summary>
    /// The spectator joins after two moves with A's draw offer open, so the "WATCH" answer alone
    /// must bring him up to date; pushes tell him only what happens afterwards.
    /// </summary>
    [Fact]
    public async Task A_spectator_from_the_middle_gets_the_game_so_far_the_offers_and_absences_and_has_no_say_in_it()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host, GameFixture.Raider, GameFixture.OpenFlag);
        await PlayAsync(host, a, b, RaidToTheFlag[..2]);
        await host.AskAsync(a, "DR");
        await b.Until("DR");
        var c = await host.SignInAsync("C");
        var watched = await WatchAsync(host, c, await LiveGameIdAsync(host, c));
        Assert.Equal(2, watched["moves"]!.AsArray().Count);
        Assert.Equal(watched["moves"]![1]!.ToJsonString(), watched["last"]!.ToJsonString());
        Assert.Equal("""{"user":{"position":"0"}}""", watched["draw"]!.ToJsonString());
        Concealed(watched["board"]!);

        // A move, a draw offer, an acceptance, a surrender and chat are refused in the same words,
        // and the game is still running at the end of the case.
        foreach (var code in new[] { "TT", "DR", "DRC", "SURRENDER", "TC" })
        {
            await host.AskAsync(c, code, code == "TT" ? Move(5, 0, 4, 0) : new JsonObject { ["msg"] = "hi" });
            Assert.Equal(PlayerRules.Watching, await c.Refusal(code));
        }

        await host.CloseAsync(b);
        Assert.Equal("1", (string?)(await c.Until("AWAY"))["position"]);
        var back = await host.SignInAsync("B", b.AccountKey);
        await back.Until("RESUME");
        Assert.Equal("""{"count":1}""", (await back.Until("SPECTATORS")).ToJsonString()); // the window that came back is told who watches
        Assert.Equal("""{"position":"1"}""", (await c.Until("BACK")).ToJsonString());
        // A's offer outlived B's dropped connection, so B can still decline it from the new one.
        await host.AskAsync(back, "DRD");
        await c.Until("DRD");
        await host.AskAsync(a, "TT", Move(4, 0, 3, 0));
        await c.Until("TT");
        // A's third verdict is the spectator's first: two moves were made before the watch, and
        // the slice below skips them.
        await a.Until("TT", 3);
        Assert.Equal(a.Transcript("TT")[2..], c.Transcript("TT"));
        Assert.Empty(host.Journal.Ends);
    }

    [Fact]
    public async Task A_game_against_the_computer_is_watched_from_the_middle_and_its_end_reveals_both_armies()
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        await host.AskAsync(a, "DEPLOY", Deploy(null));
        await host.AskAsync(a, "QVA", new JsonObject { ["level"] = "easy" });
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        // One "ST" opens the game, one follows A's move and one the computer's answer, so the
        // third means that two moves have been made.
        await a.Until("ST", 3);

        var c = await host.SignInAsync("C");
        await host.AskAsync(c, "LIVE");
        var listed = (await c.Until("LIVE"))["list"]![0]!;
        // The computer's entry keeps a player's fields but leaves "pp" and "rating" empty. Its
        // level stands in the game's "computer" field, which is "" between two people.
        Assert.Equal(("easy", "Computer", "", ""), ((string?)listed["computer"], (string?)listed["players"]![1]!["name"],
            (string?)listed["players"]![1]!["pp"], (string?)listed["players"]![1]!["rating"]));
        var watched = await WatchAsync(host, c, (string)listed["gameId"]!);
        Assert.Equal(2, watched["moves"]!.AsArray().Count);

        await host.AskAsync(a, "TT", Move(4, 0, 3, 0));
        Assert.Equal("1", (string?)(await c.Until("TT", 2))["toops"]!["p"]); // the computer's answer too
        await host.AskAsync(a, "SURRENDER");
        var ended = await c.Until("WD");
        Assert.Equal("surrender", (string?)ended["reason"]);
        BothArmies(ended["reveal"]!);
    }

    [Fact]
    public async Task Watching_is_refused_to_the_games_players_and_for_games_not_running()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host);
        var game = await LiveGameIdAsync(host, a);
        await host.AskAsync(a, "WATCH", new JsonObject { ["gameId"] = game });
        Assert.Equal(PlayerRules.OwnGame, await a.Refusal("WATCH"));
        // Another window of the same account is the same player.
        var second = await host.SignInAsync("B", b.AccountKey);
        await second.Until("RESUME");
        await host.AskAsync(second, "WATCH", new JsonObject { ["gameId"] = game });
        Assert.Equal(PlayerRules.OwnGame, await second.Refusal("WATCH"));
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        await a.Until("TT"); // the refusal cost the player nothing

        var c = await host.SignInAsync("C");
        // Numbers C's refusals so that each check reads the newest: 1 to 3 for the unknown id, the
        // numeric id and the missing payload, then 4 for the game that has ended.
        var asked = 0;
        foreach (var data in new JsonObject?[] { new() { ["gameId"] = Guid.NewGuid().ToString("N") }, new() { ["gameId"] = 7 }, null })
        {
            await host.AskAsync(c, "WATCH", data);
            Assert.Equal(PlayerRules.NotRunning, await c.Refusal("WATCH", ++asked));
        }
        // Leaving when nothing is watched is answered like any other "UNWATCH", not refused.
        await host.AskAsync(c, "UNWATCH");
        Assert.Equal("{}", (await c.Until("UNWATCH")).ToJsonString());

        await host.AskAsync(a, "SURRENDER");
        await a.Until("WD");
        await host.AskAsync(c, "WATCH", new JsonObject { ["gameId"] = game });
        Assert.Equal(PlayerRules.NotRunning, await c.Refusal("WATCH", ++asked));
    }

    [Fact]
    public async Task A_game_both_players_left_ends_the_watch_without_a_word()
    {
        // The 1.5 s turn runs out within the 2.5 s that pass below, long before the 30 s grace, so
        // the turn clock ends the game while both seats are empty.
        await using var host = await StartAsync(Quick with { TurnLength = TimeSpan.FromSeconds(1.5), ReconnectGrace = TimeSpan.FromSeconds(30) });
        var (a, b) = await PairAsync(host);
        var c = await host.SignInAsync("C");
        await WatchAsync(host, c, await LiveGameIdAsync(host, c));
        await host.CloseAsync(a);
        await host.CloseAsync(b);
        // Both departures must be heard before time moves on, or the turn could run out with a
        // player still seated.
        await c.Until("AWAY", 2);
        await host.PassAsync(TimeSpan.FromSeconds(2.5));
        Assert.Equal(GameEnding.Abandoned, host.Journal.Ends.Single().Ending);
        // The move only probes the spectator's state: NotInGame means that he no longer watches,
        // although no "WD" told him so.
        await host.AskAsync(c, "TT", Move(5, 0, 4, 0));
        Assert.Equal(PlayerRules.NotInGame, await c.Refusal("TT"));
        Assert.Equal(0, c.Count("WD"));
    }

    [Fact]
    public async Task A_window_that_lost_its_seat_to_another_may_watch_elsewhere_while_the_game_goes_on_there()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host);
        // Read before the second pair sits down, so the first listed game is surely the one
        // between a and b.
        var elsewhere = await LiveGameIdAsync(host, a);
        var (c, d) = await PairAsync(host);
        // The account key makes this c's second window; the name differs from the one PairAsync
        // signed him in with.
        var second = await host.SignInAsync("C", c.AccountKey);
        await second.Until("RESUME");
        await c.Until("ELSEWHERE");

        await WatchAsync(host, c, elsewhere);
        // A move in each game shows that they run side by side: the new window plays against d
        // while the old one hears a's move.
        await host.AskAsync(second, "TT", Move(5, 0, 4, 0));
        await d.Until("TT");
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        await c.Until("TT");
        Assert.Empty(host.Journal.Ends);
    }

    [Fact]
    public async Task The_players_hear_the_count_at_most_once_a_second_and_every_way_out_of_watching_lowers_it()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host);
        var game = await LiveGameIdAsync(host, a);
        var c = await host.SignInAsync("C");
        var d = await host.SignInAsync("D");
        var e = await host.SignInAsync("E");
        await WatchAsync(host, c, game);
        await WatchAsync(host, d, game);
        // C's arrival is announced at once as 1. D and E join and E leaves within the same second,
        // so the next push carries the count as it then stands, 2. The 3 reaches E in his own
        // answer but not the players.
        Assert.Equal(3, Number((await WatchAsync(host, e, game))["spectators"]));
        await host.AskAsync(e, "UNWATCH");
        Assert.Equal("{}", (await e.Until("UNWATCH")).ToJsonString());
        await host.PassAsync(TimeSpan.FromSeconds(1.2));
        await a.Until("SPECTATORS", 2);
        Assert.Equal(["SPECTATORS{\"count\":1}", "SPECTATORS{\"count\":2}"], a.Transcript("SPECTATORS"));

        // A game of his own ends the watch, and so does a closed connection.
        await host.AskAsync(c, "DEPLOY", Deploy(null));
        await host.AskAsync(c, "QVA");
        await c.Until("QV");
        await host.CloseAsync(d);
        await host.PassAsync(TimeSpan.FromSeconds(1.2));
        // C and D leave before the next push, so the players' third count is 0, with no 1 in
        // between.
        Assert.Equal("""{"count":0}""", (await b.Until("SPECTATORS", 3)).ToJsonString());
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        await b.Until("TT");
        await host.AskAsync(e, "LIVE");
        Assert.Equal(0, Number((await e.Until("LIVE"))["list"]![0]!["spectators"]));
        // C's own game has had no move yet, so a "TT" at any of the three could only have come
        // from the game they left.
        Assert.Equal(0, c.Count("TT") + d.Count("TT") + e.Count("TT"));
    }

    [Fact]
    public async Task After_a_restart_a_spectator_watches_again_and_the_players_lose_nothing()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host, GameFixture.Raider, GameFixture.OpenFlag);
        var c = await host.SignInAsync("C");
        var game = await LiveGameIdAsync(host, c);
        await WatchAsync(host, c, game);
        await PlayAsync(host, a, b, RaidToTheFlag[..3]);
        await c.Until("TT", 3); // the spectators' copies follow the players' verdicts, not with them

        await host.RestartAsync();
        var againA = await host.SignInAsync("A", a.AccountKey);
        var againB = await host.SignInAsync("B", b.AccountKey);
        await againA.Until("RESUME");
        await againB.Until("RESUME");
        // The new connection watches nothing until it asks again; the id listed before the restart
        // is still good.
        var againC = await host.SignInAsync("C", c.AccountKey);
        var watched = await WatchAsync(host, againC, game);
        // A transcript line is the code followed by its JSON, so t[2..] drops "TT" and leaves the
        // move's text to compare with the restored list.
        Assert.Equal(c.Transcript("TT").Select(t => t[2..]), watched["moves"]!.AsArray().Select(m => m!.ToJsonString()));

        await PlayAsync(host, againA, againB, RaidToTheFlag[3..]);
        Assert.Equal("fullwin", (string?)(await againC.Until("WD"))["result"]);
        // Three moves before the restart and two after it make 5, so none was lost or stored
        // twice.
        Assert.Equal(5, host.Journal.MoveCount(host.Journal.Starts.Single().GameId));
        Assert.Single(host.Journal.Rated);
    }
}
