/*
 * Drives the game service directly through GameFixture, without sockets, and checks how a game
 * ends and what follows. StartPvP seats f.A at position 0 and f.B at position 1, after which moves
 * and requests take effect before the call returns, so a test can assert on the next line. The
 * fixture's players collect what they were sent, f.Results collects the recorded scores, and
 * f.Time is moved by hand to run the turn clock. A recorded score is seen from acct-A: 1.0 for its
 * win, 0.5 for a draw and 0.0 for its loss.
 */
namespace Quillbeam.Server.Tests.Game;

/// <summary>Games from start to "WD" between two scripted players, each ending in its own way.</summary>
public class WholeGameTests
{
    /// <summary>
    /// The names both players must receive in the same order. "QV" is not among them, since its
    /// content depends on who asked.
    /// </summary>
    private static readonly string[] Verdicts = ["TT", "ST", "WD", "DR"];

    /// <summary>Position 0's flag walks up the open column to row 1 while position 1 only shuffles a private.</summary>
    private static void WalkTheFlagUpTheOpenColumn(GameFixture f)
    {
        // Four steps bring the flag from row 5 to row 1. The private goes 2 to 3 on even steps and
        // back on odd ones, so it ends on (2, 0) again with position 0 to move, which the callers
        // rely on for their next moves.
        for (var step = 0; step < 4; step++)
        {
            f.Move(f.A, 5 - step, 8, 4 - step, 8);
            if (step % 2 == 0) f.Move(f.B, 2, 0, 3, 0);
            else f.Move(f.B, 3, 0, 2, 0);
        }
    }

    /// <summary>
    /// Refused requests disturb neither check: the draw test calls this after two refusals.
    /// </summary>
    private static void SameOrderForBoth(GameFixture f)
    {
        Assert.Equal(f.A.Transcript(Verdicts), f.B.Transcript(Verdicts));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Ends_by_capturing_the_flag()
    {
        var f = new GameFixture();
        f.StartPvP(GameFixture.Raider, GameFixture.OpenFlag);
        f.Move(f.A, 5, 0, 4, 0);
        f.Move(f.B, 2, 8, 3, 8);
        f.Move(f.A, 4, 0, 3, 0);
        f.Move(f.B, 3, 8, 4, 8);
        f.Move(f.A, 3, 0, 2, 0);

        // Skip(1) drops the "ST" that opened the game before the first move. An ordinary "TT" is
        // followed by an "ST" for the other side, while the "fullwin" goes straight to "WD" with
        // no further turn.
        Assert.Equal(
        [
            """TT{"result":"win","toops":{"p":"0"},"start":[5,0],"move":[4,0]}""",
            """ST{"turn":"1","timer":60000}""",
            """TT{"result":"win","toops":{"p":"1"},"start":[2,8],"move":[3,8]}""",
            """ST{"turn":"0","timer":60000}""",
            """TT{"result":"win","toops":{"p":"0"},"start":[4,0],"move":[3,0]}""",
            """ST{"turn":"1","timer":60000}""",
            """TT{"result":"win","toops":{"p":"1"},"start":[3,8],"move":[4,8]}""",
            """ST{"turn":"0","timer":60000}""",
            """TT{"result":"fullwin","toops":{"p":"0"},"start":[3,0],"move":[2,0]}""",
            """WD{"result":"fullwin","user":{"position":"0"},"reason":"flag"}""",
        ], f.A.Transcript("TT", "WD", "ST").Skip(1));
        SameOrderForBoth(f);
        Assert.Equal([("acct-A", "acct-B", 1.0)], f.Results.Games);

        // Each "WD" reveals the other side's pieces where they ended, and nothing of the viewer's own.
        var toA = f.A.Reveals.Single();
        var toB = f.B.Reveals.Single();
        Assert.Equal("""{"p":"1","t":"captain"}""", toA[4]![8]!.ToJsonString()); // moved from (2, 8)
        Assert.Equal("""{"p":"","t":""}""", toA[2]![8]!.ToJsonString());
        Assert.Equal("""{"p":"","t":""}""", toA[2]![0]!.ToJsonString()); // the taken flag's square, A's general5 on it now
        Assert.Equal("""{"p":"0","t":"general5"}""", toB[2]![0]!.ToJsonString());
        // One piece was taken in the whole game, the flag of position 1, hence 20 left against the
        // 21 of position 0.
        Assert.Equal(20, toA.SelectMany(r => r!.AsArray()).Count(c => (string)c!["p"]! == "1"));
        Assert.Equal(21, toB.SelectMany(r => r!.AsArray()).Count(c => (string)c!["p"]! == "0"));
        Assert.DoesNotContain(toA.SelectMany(r => r!.AsArray()), c => (string)c!["p"]! == "0");

        // the board is closed: no more moves, draws or surrender
        f.Move(f.B, 2, 1, 3, 1);
        f.Service.Surrender(f.B);
        f.Service.OfferDraw(f.B);
        Assert.Equal(["The game is over"], f.B.Refusals("TT"));
        Assert.Equal(["The game is over"], f.B.Refusals("SURRENDER"));
        Assert.Single(f.Results.Games);
    }

    [Fact]
    public void Ends_by_a_flag_that_arrives_and_survives_the_next_move()
    {
        var f = new GameFixture();
        f.StartPvP(GameFixture.Runner, GameFixture.OpenColumn);
        WalkTheFlagUpTheOpenColumn(f);
        f.Move(f.A, 1, 8, 0, 8); // beside the general4 on (0, 7): not yet won
        Assert.Empty(f.A.Of("WD"));
        // The arrival itself is reported as a plain "win". The game is decided after the
        // opponent's next move, which is a plain "win" as well, so the ending shows in "WD" alone.
        Assert.Equal("win", (string)f.A.Of("TT")[^1]["result"]!);
        f.Move(f.B, 2, 0, 3, 0); // the general4 does not take it
        Assert.Equal("""{"result":"fullwin","user":{"position":"0"},"reason":"arrival"}""", f.B.Of("WD").Single().ToJsonString());
        Assert.Equal("win", (string)f.B.Of("TT")[^1]["result"]!);
        SameOrderForBoth(f);
    }

    [Fact]
    public void A_flag_waiting_on_the_far_row_can_still_be_taken()
    {
        var f = new GameFixture();
        f.StartPvP(GameFixture.Runner, GameFixture.OpenColumn);
        WalkTheFlagUpTheOpenColumn(f);
        f.Move(f.A, 1, 8, 0, 8);
        // The general4 steps sideways from (0, 7) onto the flag. Taking it outranks the pending
        // arrival, so position 1 wins with reason "flag" and acct-A scores 0.0.
        f.Move(f.B, 0, 7, 0, 8);
        Assert.Equal("fullwin", (string)f.A.Of("TT")[^1]["result"]!);
        Assert.Equal("""{"result":"fullwin","user":{"position":"1"},"reason":"flag"}""", f.A.Of("WD").Single().ToJsonString());
        Assert.Equal([("acct-A", "acct-B", 0.0)], f.Results.Games);
        SameOrderForBoth(f);
    }

    [Fact]
    public void Ends_when_the_turn_clock_runs_out()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Time.Advance(TimeSpan.FromSeconds(30));
        f.Move(f.A, 5, 4, 4, 4);
        // By now 89 seconds have passed since the start but 59 of them in B's turn, so the
        // 60-second limit is not reached until the next second.
        f.Time.Advance(TimeSpan.FromSeconds(59)); // B's clock started anew with B's turn
        Assert.Empty(f.A.Of("WD"));
        f.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("""{"result":"fullwin","user":{"position":"0"},"reason":"time"}""", f.B.Of("WD").Single().ToJsonString());
        f.Move(f.B, 2, 4, 3, 4);
        Assert.Equal(["The game is over"], f.B.Refusals("TT"));
        SameOrderForBoth(f);
        // Five more minutes would bring out a turn timer still running after the end, as a second
        // "WD".
        f.Time.Advance(TimeSpan.FromMinutes(5));
        Assert.Single(f.A.Of("WD"));
    }

    [Fact]
    public void Ends_by_surrender_with_fulllose_for_the_one_who_gave_up()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Move(f.A, 5, 4, 4, 4);
        f.Service.Surrender(f.B); // out of turn is fine
        // With "fulllose" the "user" is the one who gave up, whereas "fullwin" names the winner; a
        // reader of "WD" needs both fields to tell who won.
        Assert.Equal("""{"result":"fulllose","user":{"position":"1"},"reason":"surrender"}""", f.A.Of("WD").Single().ToJsonString());
        Assert.Equal([("acct-A", "acct-B", 1.0)], f.Results.Games);
        SameOrderForBoth(f);
    }

    [Fact]
    public void The_result_is_recorded_before_either_player_hears_of_the_end()
    {
        var f = new GameFixture();
        // Starts at -1 so that a hook that did not run fails the test, instead of passing as zero
        // messages sent.
        var sentBefore = -1;
        f.Results.OnRecord = () => sentBefore = f.A.Of("WD").Count + f.B.Of("WD").Count;
        f.StartPvP();
        f.Service.Surrender(f.A);
        Assert.Equal(0, sentBefore); // a ranking asked for after "WD" already counts the game
        Assert.Single(f.B.Of("WD"));
    }

    [Fact]
    public void A_rated_end_tells_each_player_his_stars_after_it_and_a_game_against_the_computer_does_not()
    {
        var f = new GameFixture();
        // The stars change at the moment of recording, so finding 1 and 3 in Standings shows that
        // they were read after the result was recorded and not before.
        f.Results.OnRecord = () => (f.A.Stars, f.B.Stars) = (1, 3);
        f.StartPvP();
        f.Service.Surrender(f.A);
        Assert.Equal([1], f.A.Standings);
        Assert.Equal([3], f.B.Standings);

        f.Service.Deploy(f.A, Boards.DeployPayload());
        f.Service.RequestComputerGame(f.A);
        f.Service.Surrender(f.A);
        // Two "WD" but still one standing: the second game, against the computer, ended without
        // telling any stars.
        Assert.Equal(2, f.A.Of("WD").Count);
        Assert.Equal([1], f.A.Standings);
    }

    [Fact]
    public void Ends_in_an_agreed_draw()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Service.OfferDraw(f.A);
        f.Service.OfferDraw(f.A);
        Assert.Equal(["A draw offer is already open"], f.A.Refusals("DR"));
        // An offer can't be accepted by the one who made it, and the failed attempt leaves it open
        // for B to accept below.
        f.Service.AcceptDraw(f.A);
        Assert.Equal(["There is no draw offer to accept"], f.A.Refusals("DRC"));
        f.Move(f.A, 5, 4, 4, 4); // the offerer's own move keeps the offer open
        f.Service.AcceptDraw(f.B);
        // One "DR" reached B although A asked twice, so the refused repeat was not passed on. Its
        // "user" is the offerer.
        Assert.Equal("""{"user":{"position":"0"}}""", f.B.Of("DR").Single().ToJsonString());
        Assert.Equal("""{"result":"draw","user":{"position":"0"},"reason":"draw"}""", f.A.Of("WD").Single().ToJsonString());
        Assert.Equal([("acct-A", "acct-B", 0.5)], f.Results.Games);
        SameOrderForBoth(f);
    }

    [Fact]
    public void A_draw_offer_lapses_when_the_other_player_moves()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Move(f.A, 5, 4, 4, 4);
        f.Service.OfferDraw(f.A);
        f.Move(f.B, 2, 4, 3, 4);
        f.Service.AcceptDraw(f.B);
        Assert.Equal(["There is no draw offer to accept"], f.B.Refusals("DRC"));
        f.Service.OfferDraw(f.B); // a new offer may be made now
        // A's own offer and B's new one: a player is told of both.
        Assert.Equal(2, f.A.Of("DR").Count);
        Assert.Empty(f.A.Of("WD"));
    }

    [Fact]
    public void A_closed_connection_loses_the_game_at_once()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Move(f.A, 5, 4, 4, 4);
        f.Service.Disconnected(f.A);
        Assert.Equal("""{"result":"fullwin","user":{"position":"1"},"reason":"left"}""", f.B.Of("WD").Single().ToJsonString());
        Assert.Empty(f.A.Of("WD"));
        Assert.Equal([("acct-A", "acct-B", 0.0)], f.Results.Games);
        // After A's move it was B's turn, so two minutes would exceed its 60 seconds if the clock
        // still ran.
        f.Time.Advance(TimeSpan.FromMinutes(2));
        Assert.Single(f.B.Of("WD"));
    }

    [Fact]
    public void Asking_for_a_new_game_during_one_surrenders_it_first()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Service.Deploy(f.A, Boards.DeployPayload()); // kept for the next game, the running one is untouched
        f.Service.RequestGame(f.A);
        // Leaving for another game is told as a "fulllose" of the leaver, unlike a closed
        // connection, which is told as a "fullwin" of the one who stayed. The reason is "left" in
        // both cases.
        Assert.Equal("""{"result":"fulllose","user":{"position":"0"},"reason":"left"}""", f.B.Of("WD").Single().ToJsonString());
        Assert.Empty(f.A.Of("WD")); // A is on a fresh screen already
        Assert.Equal("waiting", (string)f.A.Of("QV")[^1]["status"]!);
        Assert.Equal([("acct-A", "acct-B", 0.0)], f.Results.Games);

        // B asks too and meets A again in a new game; the old one stays decided
        f.Service.RequestGame(f.B);
        Assert.Equal("completed", (string)f.B.Of("QV")[^1]["status"]!);
        // Still the one result of the old game, as the new one has just begun.
        Assert.Single(f.Results.Games);
    }

    [Fact]
    public void Asking_for_the_computer_during_a_game_surrenders_it_too()
    {
        var f = new GameFixture();
        f.StartPvP();
        f.Service.RequestComputerGame(f.B);
        Assert.Equal("""{"result":"fulllose","user":{"position":"1"},"reason":"left"}""", f.A.Of("WD").Single().ToJsonString());
        // B held position 1 in the game it left; in the new one the computer has the second place.
        Assert.Equal("Computer", (string)f.B.Of("QV")[^1]["player"]![1]!["name"]!);
    }
}
