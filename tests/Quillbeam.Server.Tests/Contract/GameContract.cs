/*
 * Plays games through an abstract host, so the same assertions are run on one server and on a
 * cluster; the two sealed classes at the end only supply StartAsync. A case signs players in,
 * sends requests by code with AskAsync and reads what came back with Until, Refusal, Count or
 * Transcript. PairAsync and PlayAsync bring a game to the point of interest, and the host's
 * Journal shows what was recorded: starts, moves, ends and ratings. Until and Refusal take a
 * running number because a connection keeps what it has heard, and refusals are counted apart from
 * answers.
 */
using System.Text.Json.Nodes;
using Quillbeam.Rules.Proof;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;
using Quillbeam.Server.Tests.Game;

namespace Quillbeam.Server.Tests.Contract;

/// <summary>
/// What a client may count on from the games, whichever host serves them: each case runs on the
/// server alone and on a cluster. The requests go through the hosts' request table, as a
/// connection's do.
/// </summary>
public abstract partial class GameContract
{
    /// <summary>
    /// Without a thinking pause the computer's move follows without any time being passed. Cases
    /// about clocks or limits derive their own settings from this value by "with", which leaves the
    /// shared one unchanged.
    /// </summary>
    private static readonly GameSettings Quick = new() { ComputerThinkMin = TimeSpan.Zero, ComputerThinkMax = TimeSpan.Zero };

    /// <summary>
    /// The pushes that both seats must hear alike and in the same order. "QV" and "WD" are not
    /// among them, since each seat gets its own version of those.
    /// </summary>
    private static readonly string[] Verdicts = ["TT", "ST", "DR"];

    // How the game ended, without what differs by viewer (the reveal of the other's pieces).
    private static string Verdict(JsonObject ended) => $"{ended["result"]} {ended["user"]?["position"]} {ended["reason"]}";

    /// <summary>
    /// The case that asks for a host owns it and has to dispose it, which the cases do with "await
    /// using".
    /// </summary>
    private protected abstract Task<GameHost> StartAsync(GameSettings settings);

    /// <summary>
    /// Null is allowed: the payload built from it is accepted as a deployment, for cases where the
    /// arrangement does not matter.
    /// </summary>
    private static JsonObject Deploy(string[][]? rows) => Boards.DeployPayload(rows);

    /// <summary>
    /// Row and column of the square left, then of the square entered: Move(5, 0, 4, 0) goes from
    /// row 5 to row 4 in column 0.
    /// </summary>
    private static JsonObject Move(int fr, int fc, int tr, int tc) => GameFixture.MovePayload(fr, fc, tr, tc);

    // A deploys and waits, B deploys and is paired: A is position 0, and both have heard the first turn.
    private static async Task<(ContractPlayer A, ContractPlayer B)> PairAsync(GameHost host, string[][]? first = null, string[][]? second = null,
        ContractPlayer? signedInA = null)
    {
        var a = signedInA ?? await host.SignInAsync("A");
        var b = await host.SignInAsync("B");
        await host.AskAsync(a, "DEPLOY", Deploy(first));
        await host.AskAsync(a, "QV");
        // A must be known to wait before B queues, or it would not be settled who gets position 0.
        // This is A's first "QV" and the pairing brings him a second, while B's first is already
        // "completed"; callers pick the number accordingly.
        Assert.Equal("waiting", (string?)(await a.Until("QV"))["status"]);
        await host.AskAsync(b, "DEPLOY", Deploy(second));
        await host.AskAsync(b, "QV");
        await a.Until("ST");
        await b.Until("ST");
        return (a, b);
    }

    // Each move waits for its verdict at both seats, as the players would.
    private static async Task PlayAsync(GameHost host, ContractPlayer a, ContractPlayer b,
        params (bool ByA, int Fr, int Fc, int Tr, int Tc)[] moves)
    {
        foreach (var (byA, fr, fc, tr, tc) in moves)
        {
            // One number serves both seats, so a and b must have heard equally many verdicts on
            // entry. If only one of them had reconnected, with 0 heard against the other's 1, the
            // wait at the new seat would be for a second verdict that does not come. Cases that
            // play on after a reconnect therefore pass two new connections.
            var verdicts = a.Count("TT") + 1;
            await host.AskAsync(byA ? a : b, "TT", Move(fr, fc, tr, tc));
            await a.Until("TT", verdicts);
            await b.Until("TT", verdicts);
        }
    }

    /// <summary>
    /// A walks one piece along column 0 from row 5 to row 2 and takes the flag, while B moves in
    /// column 8. It is played with GameFixture.Raider for A and GameFixture.OpenFlag for B. Turns
    /// alternate, so slices must join up: after [..3] it is B's turn, and [3..] goes on with his
    /// move.
    /// </summary>
    private static readonly (bool, int, int, int, int)[] RaidToTheFlag =
    [
        (true, 5, 0, 4, 0), (false, 2, 8, 3, 8), (true, 4, 0, 3, 0), (false, 3, 8, 4, 8), (true, 3, 0, 2, 0),
    ];

    [Fact]
    public async Task Two_players_are_paired_in_order_and_each_is_shown_the_game_from_his_side()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host);
        var toA = await a.Until("QV", 2);
        var toB = await b.Until("QV");
        Assert.Equal(("completed", "completed"), ((string?)toA["status"], (string?)toB["status"]));
        // The index in "player" is the position, so A finds himself at 0 and B at 1, each under
        // his own secret id.
        Assert.Equal(a.SecretId, (string?)toA["player"]![0]!["userId"]);
        Assert.Equal(b.SecretId, (string?)toB["player"]![1]!["userId"]);
        // Each sees only the other's alias, never his `_id`, and his public id for his profile.
        Assert.NotEqual(b.SecretId, (string?)toA["player"]![1]!["userId"]);
        Assert.Equal((a.Pid, b.Pid), ((string?)toB["player"]![0]!["pid"], (string?)toA["player"]![1]!["pid"]));
        // A moves first. The timer is in milliseconds: 60000 is the 60 s turn used when nobody
        // asks for another.
        Assert.Equal("""{"turn":"0","timer":60000}""", (await b.Until("ST")).ToJsonString());
        Assert.Equal(toA["commitments"]!.ToJsonString(), toB["commitments"]!.ToJsonString());
    }

    /// <summary>
    /// B's sign-in is reported again once his own game has begun. A "RESUME" may or may not come of
    /// it and is filtered out, whereas an "ELSEWHERE" stays in the list and would fail the
    /// comparison, since B's connection must not be treated as having lost its seat.
    /// </summary>
    [Fact]
    public async Task A_sign_in_heard_after_the_connections_own_game_started_leaves_the_start_first()
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        var b = await host.SignInAsync("B");
        await host.AskAsync(a, "DEPLOY", Deploy(GameFixture.Raider));
        await host.AskAsync(a, "QV");
        await a.Until("QV");
        await host.AskAsync(b, "DEPLOY", Deploy(GameFixture.OpenFlag));
        await host.AskAsync(b, "QV");
        await host.SignInHeardLateAsync(b);
        await a.Until("ST");
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        await b.Until("TT");
        // Cuts each line where its JSON begins, so that a line such as
        // ST{"turn":"0","timer":60000} becomes "ST" and only the order of codes is compared.
        var heard = b.Transcript("QV", "ST", "TT", "RESUME", "ELSEWHERE").Select(line => line[..line.IndexOf('{')]);
        Assert.Equal(["QV", "ST", "TT", "ST"], heard.Where(code => code != "RESUME"));
    }

    [Fact]
    public async Task A_whole_game_ends_on_the_flag_the_same_for_both_stored_rated_once_and_its_proof_opens_the_commitments()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host, GameFixture.Raider, GameFixture.OpenFlag);
        await PlayAsync(host, a, b, RaidToTheFlag);

        var won = await a.Until("WD");
        Assert.Equal(("fullwin", "0", "flag"), ((string?)won["result"], (string?)won["user"]!["position"], (string?)won["reason"]));
        var lost = await b.Until("WD");
        Assert.Equal(Verdict(won), Verdict(lost));
        Assert.Equal(a.Transcript(Verdicts), b.Transcript(Verdicts));
        // Both players start at 1200, and the 16 points the winner gains are the 16 the loser
        // gives up.
        Assert.Equal(("""{"before":1200,"after":1216}""", """{"before":1200,"after":1184}"""),
            (won["rating"]!.ToJsonString(), lost["rating"]!.ToJsonString()));

        var commitments = (await a.Until("QV", 2))["commitments"]!.AsArray();
        var proof = won["proof"]!;
        // Each side's commitment is computed anew from the salt and arrangement revealed at the
        // end. A match with the one sent before the first move shows that the revealed arrangement
        // is the one the game began with.
        for (var side = 0; side < 2; side++)
            Assert.Equal((string?)commitments[side], ArrangementCommitment.Compute((string)proof["salts"]![side]!, (string)proof["arrangements"]![side]!));

        var game = host.Journal.Starts.Single().GameId;
        Assert.Equal(5, host.Journal.MoveCount(game));
        // The score is A's, 1.0 for a win. Comparing the whole list also shows that the game was
        // rated only once.
        Assert.Equal([(a.AccountKey, b.AccountKey, 1.0)], host.Journal.Rated);

        // B keeps his link to the finished game for this answer; a connection without a game is
        // refused with NotInGame instead.
        await host.AskAsync(b, "TT", Move(2, 1, 3, 1));
        Assert.Equal("The game is over", await b.Refusal("TT"));
    }

    /// <summary>
    /// B acts in both runs. With "DR" he makes an offer, cannot make a second while it is open, and
    /// A accepts it with "DRC", which scores 0.5. With "SURRENDER" the game ends without A's
    /// consent and A scores 1.0.
    /// </summary>
    [Theory]
    [InlineData("DR", "draw")]
    [InlineData("SURRENDER", "surrender")]
    public async Task A_game_ends_by_agreement_or_by_giving_up(string code, string reason)
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host);
        await host.AskAsync(b, code);
        if (code == "DR")
        {
            Assert.Equal("1", (string?)(await a.Until("DR"))["user"]!["position"]);
            await host.AskAsync(b, "DR");
            Assert.Equal("A draw offer is already open", await b.Refusal("DR"));
            await host.AskAsync(a, "DRC");
        }
        var ended = await a.Until("WD");
        Assert.Equal(reason, (string?)ended["reason"]);
        Assert.Equal(Verdict(ended), Verdict(await b.Until("WD")));
        Assert.Equal(code == "DR" ? 0.5 : 1.0, host.Journal.Rated.Single().ScoreA);
    }

    [Fact]
    public async Task A_declined_draw_offer_closes_for_both_and_the_game_goes_on()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host);
        await host.AskAsync(a, "DR");
        await b.Until("DR");
        await host.AskAsync(a, "DRD");
        Assert.Equal("There is no draw offer to decline", await a.Refusal("DRD")); // not his own offer
        await host.AskAsync(b, "DRD");
        // The position is that of the player who declined, B, and not of A who made the offer.
        Assert.Equal("""{"user":{"position":"1"}}""", (await a.Until("DRD")).ToJsonString());
        await b.Until("DRD");
        // Declining used the offer up, so the same player cannot change his mind and accept it
        // afterwards.
        await host.AskAsync(b, "DRC");
        Assert.Equal("There is no draw offer to accept", await b.Refusal("DRC"));
        await host.AskAsync(a, "DR"); // the closed offer leaves room for a new one
        await b.Until("DR", 2);
        Assert.Empty(host.Journal.Ends);
    }

    [Fact]
    public async Task A_turn_that_runs_out_loses_the_game_on_time()
    {
        await using var host = await StartAsync(Quick with { TurnLength = TimeSpan.FromSeconds(1.5) });
        var (a, b) = await PairAsync(host);
        // A is to move and does nothing, so 2 s passing over a 1.5 s turn gives the win to
        // position 1.
        await host.PassAsync(TimeSpan.FromSeconds(2));
        var ended = await b.Until("WD");
        Assert.Equal(("fullwin", "1", "time"), ((string?)ended["result"], (string?)ended["user"]!["position"], (string?)ended["reason"]));
        await a.Until("WD");
    }

    [Fact]
    public async Task A_closed_connection_holds_the_seat_for_the_grace_and_then_loses()
    {
        // Only the grace is shortened. The turn keeps its 60 s, so the loss after 2 s can come
        // only from B's absence and is reported as "left" rather than "time".
        await using var host = await StartAsync(Quick with { ReconnectGrace = TimeSpan.FromSeconds(1.5) });
        var (a, b) = await PairAsync(host);
        await host.CloseAsync(b);
        Assert.Equal("1", (string?)(await a.Until("AWAY"))["position"]);
        // The seat is still held at this point, but chat to a player who is away is refused rather
        // than kept for his return.
        await host.AskAsync(a, "TC", new JsonObject { ["msg"] = "still there?" });
        Assert.Equal("Your opponent is not connected", await a.Refusal("TC"));
        await host.PassAsync(TimeSpan.FromSeconds(2));
        var ended = await a.Until("WD");
        Assert.Equal(("fullwin", "0", "left"), ((string?)ended["result"], (string?)ended["user"]!["position"], (string?)ended["reason"]));
    }

    [Fact]
    public async Task A_player_back_within_the_grace_resumes_and_a_second_connection_takes_the_seat_over()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host, GameFixture.Raider, GameFixture.OpenFlag);
        await PlayAsync(host, a, b, RaidToTheFlag[0]);
        await host.CloseAsync(b);
        await a.Until("AWAY");

        var back = await host.SignInAsync("B", b.AccountKey);
        var resume = await back.Until("RESUME");
        // A has made the only move, so it is B's turn: his position and the turn are both "1".
        Assert.Equal(("1", "1"), ((string?)resume["position"], (string?)resume["turn"]));
        Assert.Single(resume["moves"]!.AsArray());
        Assert.Equal("", (string?)resume["computer"]);
        Assert.Equal("""{"position":"1"}""", (await a.Until("BACK")).ToJsonString());

        // A second window of A while the first is still open: the first is told and is out of the game.
        var second = await host.SignInAsync("A", a.AccountKey);
        await second.Until("RESUME");
        Assert.Equal(Match.GoneElsewhere, (string?)(await a.Until("ELSEWHERE"))["msg"]);
        // Both connections are new and have heard no "TT", so PlayAsync can count from 0 for each
        // of them.
        await PlayAsync(host, second, back, RaidToTheFlag[1]);
        // The old window tries the very move that the new one makes next, which shows that the
        // refusal is about the seat and not about the move.
        await host.AskAsync(a, "TT", Move(4, 0, 3, 0));
        Assert.Equal(PlayerRules.NotInGame, await a.Refusal("TT"));
        await host.AskAsync(second, "TT", Move(4, 0, 3, 0));
        Assert.Equal("win", (string?)(await back.Until("TT", 2))["result"]); // the first it heard was in its "RESUME"
    }

    [Fact]
    public async Task Taking_a_seat_over_is_limited_and_the_opponent_hears_only_of_the_real_drop()
    {
        // With a limit of 2, the second and third windows use up the allowance and the fourth is
        // refused within the same minute.
        await using var host = await StartAsync(Quick with { SeatTakeoversPerMinute = 2 });
        var (a, b) = await PairAsync(host);
        var second = await host.SignInAsync("B", b.AccountKey);
        await second.Until("RESUME");
        var third = await host.SignInAsync("B", b.AccountKey);
        await third.Until("RESUME");
        await second.Until("ELSEWHERE");

        // Past the limit the seat stays where it is: the window that holds it plays on.
        var fourth = await host.SignInAsync("B", b.AccountKey);
        Assert.StartsWith("Your game has changed windows too often; please try again in", await fourth.Refusal("RESUME"));
        // The fourth window is signed in but has no seat, so the chat is refused to it, while the
        // same request from the third goes through.
        await host.AskAsync(fourth, "TC", new JsonObject { ["msg"] = "mine now?" });
        Assert.Equal(PlayerRules.NotInGame, await fourth.Refusal("TC"));
        await host.AskAsync(third, "TC", new JsonObject { ["msg"] = "still mine" });
        await a.Until("TC");
        Assert.Equal(0, third.Count("ELSEWHERE"));

        // A dropped link is one "AWAY"; a return refused by the limit leaves the seat held, with no "BACK".
        await host.CloseAsync(third);
        await a.Until("AWAY");
        var fifth = await host.SignInAsync("B", b.AccountKey);
        await fifth.Refusal("RESUME");
        await host.AskAsync(a, "TC", new JsonObject { ["msg"] = "anyone?" });
        Assert.Equal("Your opponent is not connected", await a.Refusal("TC"));
        // Windows that took the seat from one still open caused no "AWAY" for A, so the only one
        // counted is from closing the third.
        Assert.Equal((1, 0), (a.Count("AWAY"), a.Count("BACK")));
    }

    [Fact]
    public async Task An_account_plays_one_game_at_a_time_and_another_window_cannot_start_a_second()
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        var window = await host.SignInAsync("A", a.AccountKey); // open before the game starts, so it holds no seat
        var (_, b) = await PairAsync(host, signedInA: a);
        await host.AskAsync(window, "DEPLOY", Deploy(null));
        await host.AskAsync(window, "QV");
        Assert.Equal(PlayerRules.PlayingElsewhere, await window.Refusal("QV"));
        // Answers and refusals to "QVA" arrive under "QV", so this is the second refusal of that
        // code.
        await host.AskAsync(window, "QVA");
        Assert.Equal(PlayerRules.PlayingElsewhere, await window.Refusal("QV", 2));
        // A game agreed with a friend starts a game as well.
        await host.AskAsync(window, "INVITE", new JsonObject { ["seconds"] = 60, ["rated"] = false });
        Assert.Equal(PlayerRules.PlayingElsewhere, await window.Refusal("INVITE"));

        // The first window's game goes on untouched, and once it is over the account may play again.
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        await b.Until("TT");
        Assert.Single(host.Journal.Starts);
        await host.AskAsync(b, "SURRENDER");
        await a.Until("WD");
        await b.Until("WD");
        // The account is free again, and the window needs no new "DEPLOY" before it starts.
        await host.AskAsync(window, "QVA");
        Assert.Equal("completed", (string?)(await window.Until("QV"))["status"]);
    }

    [Fact]
    public async Task Two_windows_of_one_account_waiting_for_an_opponent_start_one_game()
    {
        // The wait is the account's: the second window is refused, and once the first is paired the next
        // player waits rather than start a second game of the account.
        await using var host = await StartAsync(Quick);
        var c = await host.SignInAsync("C");
        var window = await host.SignInAsync("C", c.AccountKey);
        foreach (var player in new[] { c, window })
        {
            await host.AskAsync(player, "DEPLOY", Deploy(null));
            await host.AskAsync(player, "QV");
        }
        // c asked first and so holds the account's wait; the window's request is the one refused.
        await c.Until("QV");
        Assert.Equal(PlayerRules.AlreadyWaiting, await window.Refusal("QV"));
        var d = await host.SignInAsync("D");
        await host.AskAsync(d, "DEPLOY", Deploy(null));
        await host.AskAsync(d, "QV");
        // D's first turn shows that his pairing with C is done before E joins the queue.
        await d.Until("ST");
        var e = await host.SignInAsync("E");
        await host.AskAsync(e, "DEPLOY", Deploy(null));
        await host.AskAsync(e, "QV");
        // If the refused window had left an entry in the queue, E would have been paired with it
        // instead of waiting.
        Assert.Equal("waiting", (string?)(await e.Until("QV"))["status"]);
        Assert.Single(host.Journal.Starts);
    }

    [Fact]
    public async Task A_wait_another_window_gives_up_for_a_computer_game_hears_it_is_over_and_pairs_nobody()
    {
        await using var host = await StartAsync(Quick);
        var c = await host.SignInAsync("C");
        var window = await host.SignInAsync("C", c.AccountKey);
        await host.AskAsync(c, "DEPLOY", Deploy(null));
        await host.AskAsync(c, "QV");
        Assert.Equal("waiting", (string?)(await c.Until("QV"))["status"]);
        await host.AskAsync(window, "QVA"); // the arrangement is the account's, kept for each of its windows
        Assert.Equal("completed", (string?)(await window.Until("QV"))["status"]);
        // c did not ask to stop: "SQV" tells his window that the wait was ended from elsewhere.
        Assert.Equal("{}", (await c.Until("SQV")).ToJsonString());

        var d = await host.SignInAsync("D");
        await host.AskAsync(d, "DEPLOY", Deploy(null));
        await host.AskAsync(d, "QV");
        // An entry of c left behind in the queue would have paired D at once and made a second
        // start.
        Assert.Equal("waiting", (string?)(await d.Until("QV"))["status"]);
        Assert.Single(host.Journal.Starts);
    }

    [Fact]
    public async Task A_game_running_when_the_host_stopped_comes_back_where_it_stood_and_plays_to_its_end()
    {
        await using var host = await StartAsync(Quick);
        var (a, b) = await PairAsync(host, GameFixture.Raider, GameFixture.OpenFlag);
        // Stops after an odd number of moves, so that B is to move and "turn" must say "1" after
        // the restart.
        await PlayAsync(host, a, b, RaidToTheFlag[..3]);
        var commitments = (await b.Until("QV"))["commitments"]!.ToJsonString();

        await host.RestartAsync();
        var againA = await host.SignInAsync("A", a.AccountKey);
        var againB = await host.SignInAsync("B", b.AccountKey);
        var resumeB = await againB.Until("RESUME");
        Assert.Equal("1", (string?)resumeB["turn"]);
        // The restored moves must match, text for text, what B heard live; t[2..] drops the "TT"
        // before the JSON.
        Assert.Equal(b.Transcript("TT").Select(t => t[2..]), resumeB["moves"]!.AsArray().Select(m => m!.ToJsonString()));
        Assert.Equal(commitments, resumeB["commitments"]!.ToJsonString());
        await againA.Until("RESUME");

        // The rest of the raid wins only if the restored board has each piece where it stood, so
        // the end of the game checks the position as well.
        await PlayAsync(host, againA, againB, RaidToTheFlag[3..]);
        Assert.Equal("fullwin", (string?)(await againB.Until("WD"))["result"]);
        Assert.Single(host.Journal.Rated);
    }

    /// <summary>
    /// A and C ask for 30 s and B, between them, takes the default, so a queue that went by arrival
    /// alone would pair A with B.
    /// </summary>
    [Fact]
    public async Task The_queue_pairs_only_equal_turn_lengths_and_a_game_keeps_its_own_through_a_restart()
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        var b = await host.SignInAsync("B");
        var c = await host.SignInAsync("C");
        foreach (var player in new[] { a, b, c })
            await host.AskAsync(player, "DEPLOY", Deploy(null));
        await host.AskAsync(a, "QV", new JsonObject { ["seconds"] = 30 });
        await a.Until("QV");
        await host.AskAsync(b, "QV"); // the server's own 60 s
        Assert.Equal("waiting", (string?)(await b.Until("QV"))["status"]);
        await host.AskAsync(c, "QV", new JsonObject { ["seconds"] = 30 });
        Assert.Equal("""{"turn":"0","timer":30000}""", (await c.Until("ST")).ToJsonString());
        Assert.Equal("""{"turn":"0","timer":30000}""", (await a.Until("ST")).ToJsonString());
        Assert.Equal(TimeSpan.FromSeconds(30), host.Journal.Starts.Single().TurnLength);

        await host.RestartAsync();
        var again = await host.SignInAsync("C", c.AccountKey);
        var resume = await again.Until("RESUME");
        // The settings still say 60 s; 30000 ms is the length the game was started with.
        Assert.Equal(30000, (long)resume["length"]!);
        Assert.Equal(a.Pid, (string?)resume["player"]![0]!["pid"]);
    }

    /// <summary>
    /// 45 and 0 are numbers outside the lengths on offer. The quoted 60 is text and is refused,
    /// although 60 s itself is a length in use. JsonNode.Parse turns each string into the JSON type
    /// meant.
    /// </summary>
    [Theory]
    [InlineData("QV", "45")]
    [InlineData("QV", "\"60\"")]
    [InlineData("QVA", "0")]
    public async Task A_turn_length_the_games_do_not_offer_is_refused_and_nothing_starts(string code, string seconds)
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        await host.AskAsync(a, "DEPLOY", Deploy(null));
        await host.AskAsync(a, code, new JsonObject { ["seconds"] = JsonNode.Parse(seconds) });
        Assert.Equal(PlayerRules.NoSuchTurnLength, await a.Refusal("QV"));
        // Silence cannot be awaited, so the case listens for a short while to show that no game
        // began after the refusal.
        Assert.False(await a.HeardWithin("ST", TimeSpan.FromMilliseconds(200)));
    }

    [Theory]
    [InlineData("easy")]
    [InlineData("normal")]
    [InlineData("hard")]
    public async Task The_computer_plays_position_1_at_the_level_asked_for(string level)
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        // Asked for before any arrangement exists: a computer game needs a deployment just as the
        // queue does.
        await host.AskAsync(a, "QVA");
        Assert.Equal(PlayerRules.DeployFirst, await a.Refusal("QV"));
        await host.AskAsync(a, "DEPLOY", Deploy(null));
        await host.AskAsync(a, "QVA", new JsonObject { ["level"] = level, ["seconds"] = 15 });
        var started = await a.Until("QV");
        Assert.Equal(("completed", "Computer"), ((string?)started["status"], (string?)started["player"]![1]!["name"]));
        Assert.Null(started["player"]![1]!["pid"]); // the computer has no profile to open
        Assert.Equal(15000, (long)(await a.Until("ST"))["timer"]!);
        // The recorded level is an enum value, so its name is lowered to compare with the word
        // used in the request.
        Assert.Equal(level, host.Journal.Starts.Single().Seats[1].Computer?.ToString().ToLowerInvariant());
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        // The computer answers with a move of its own, then it is A's turn again.
        Assert.Equal("1", (string?)(await a.Until("TT", 2))["toops"]!["p"]);
        // The first "ST" opened the game, the second gave the turn to the computer and the third
        // gives it back to A.
        Assert.Equal("0", (string?)(await a.Until("ST", 3))["turn"]);

        // "RESUME" names the level too, so a window that did not start the game can tell that the
        // opponent is a computer.
        var again = await host.SignInAsync("A", a.AccountKey);
        Assert.Equal(level, (string?)(await again.Until("RESUME"))["computer"]);
    }

    [Fact]
    public async Task Cancel_while_waiting_ends_the_wait_keeps_the_deployment_and_is_refused_when_there_is_none()
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        // With no wait to end, the cancel is refused; it is not treated as already done.
        await host.AskAsync(a, "CQV");
        Assert.Equal(PlayerRules.NotWaiting, await a.Refusal("CQV"));
        await host.AskAsync(a, "DEPLOY", Deploy(null));
        await host.AskAsync(a, "QV");
        await a.Until("QV");
        await host.AskAsync(a, "CQV");
        Assert.Equal("{}", (await a.Until("CQV")).ToJsonString());

        // Nobody is waiting now: the next player waits in turn, and A's kept arrangement still counts.
        var b = await host.SignInAsync("B");
        await host.AskAsync(b, "DEPLOY", Deploy(null));
        await host.AskAsync(b, "QV");
        Assert.Equal("waiting", (string?)(await b.Until("QV"))["status"]);
        // A sends no new "DEPLOY". Being paired at once with the waiting B shows that his
        // arrangement outlived the cancel.
        await host.AskAsync(a, "QV");
        Assert.Equal("completed", (string?)(await a.Until("QV", 2))["status"]);
    }

    /// <summary>
    /// One connection goes through the stages before a game, having no arrangement, then a saved
    /// one, then waiting, so the order of the requests matters: each refusal depends on the stage
    /// reached.
    /// </summary>
    [Fact]
    public async Task Requests_out_of_place_are_refused_in_the_same_words()
    {
        await using var host = await StartAsync(Quick);
        var a = await host.SignInAsync("A");
        await host.AskAsync(a, "QV");
        Assert.Equal(PlayerRules.DeployFirst, await a.Refusal("QV"));
        await host.AskAsync(a, "TT", Move(5, 0, 4, 0));
        Assert.Equal(PlayerRules.NotInGame, await a.Refusal("TT"));
        // A payload without an arrangement is refused, and the valid one sent next is still
        // accepted.
        await host.AskAsync(a, "DEPLOY", new JsonObject());
        await a.Refusal("DEPLOY");
        await host.AskAsync(a, "DEPLOY", Deploy(null));
        Assert.Equal(PlayerRules.DeploymentSaved, (string?)(await a.Until("DEPLOY"))["msg"]);
        await host.AskAsync(a, "QV");
        await host.AskAsync(a, "QV");
        // The first refusal of "QV" was the one for the missing deployment. The accepted wait in
        // between is an answer and does not count.
        Assert.Equal(PlayerRules.AlreadyWaiting, await a.Refusal("QV", 2));
        // While waiting the refusal is NotArrived, whereas before queueing the same connection got
        // NotInGame for its move.
        await host.AskAsync(a, "DR");
        Assert.Equal(PlayerRules.NotArrived, await a.Refusal("DR"));
        await host.AskAsync(a, "TC", new JsonObject { ["msg"] = 5 });
        Assert.Equal(PlayerRules.ChatNotText, await a.Refusal("TC"));
        // 201 characters is one more than the limit, the shortest message that must be refused.
        await host.AskAsync(a, "SMTT", new JsonObject { ["msg"] = new string('x', 201) });
        Assert.Equal("Messages are limited to 200 characters", await a.Refusal("SMTT"));
    }
}

/// <summary>The contract on the server alone.</summary>
public sealed class ServerGameContract : GameContract
{
    /// <summary>
    /// Nothing has to be awaited to build this host. The type argument is spelled out because
    /// Task&lt;T&gt; is invariant: a task of ServerGameHost would not convert to a task of
    /// GameHost.
    /// </summary>
    private protected override Task<GameHost> StartAsync(GameSettings settings) => Task.FromResult<GameHost>(new ServerGameHost(settings));
}

/// <summary>The contract on a cluster of in-process silos.</summary>
[Collection("in-process cluster")]
public sealed class ClusterGameContract : GameContract
{
    /// <summary>
    /// Starting a cluster is asynchronous, so it is awaited here. The xUnit collection named on the
    /// class keeps these cases from running in parallel with others in that collection.
    /// </summary>
    private protected override async Task<GameHost> StartAsync(GameSettings settings) => await ClusterGameHost.StartAsync(settings);
}
