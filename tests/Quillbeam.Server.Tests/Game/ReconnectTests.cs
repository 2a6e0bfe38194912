/*
 * Takes players away from a running game and brings them back, with a fake clock that moves only
 * when a test advances it. Disconnected starts the grace or gives the game up, and SignedIn with a
 * new FakePlayer of the same name stands for the account returning on another connection. The
 * tests then compare what the returning player and the opponent are pushed, and whether a rated
 * result was recorded. Three limits interact: the turn clock, the grace of each absent player and
 * the end of the game.
 */
using System.Text.Json.Nodes;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Tests.Game;

/// <summary>A player whose connection closes keeps his seat for the grace period (fake clock).</summary>
public class ReconnectTests
{
    /// <summary>
    /// Must equal the default graceSeconds of Started, since tests that advance by Grace use that
    /// default.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(60);

    /// <summary>
    /// By default the turn is twice as long as the grace, so an absence that begins with a turn
    /// runs out before the clock does.
    /// </summary>
    private static GameFixture Started(int turnSeconds = 120, int graceSeconds = 60)
    {
        var f = new GameFixture(new GameSettings
        {
            TurnLength = TimeSpan.FromSeconds(turnSeconds),
            ReconnectGrace = TimeSpan.FromSeconds(graceSeconds),
            ComputerThinkMin = TimeSpan.Zero,
            ComputerThinkMax = TimeSpan.Zero,
        });
        f.StartPvP(GameFixture.Raider, GameFixture.OpenFlag);
        return f;
    }

    [Fact]
    public void A_drop_is_told_at_once_the_game_goes_on_and_a_return_within_the_grace_resumes_it()
    {
        var f = Started();
        f.Move(f.A, 5, 0, 4, 0);
        f.Time.Advance(TimeSpan.FromSeconds(10));
        f.Service.Disconnected(f.A, connectionClosed: true);
        Assert.Equal("""{"position":"0","seconds":60}""", f.B.Of("AWAY").Single().ToJsonString());

        // The opponent may move meanwhile, and may offer a draw; chat has nobody to reach.
        f.Move(f.B, 2, 8, 3, 8);
        f.Service.OfferDraw(f.B);
        f.Service.Chat(f.B, "TC", new JsonObject { ["msg"] = "still there?" });
        Assert.Equal(["Your opponent is not connected"], f.B.Refusals("TC"));
        // A has now been away for 50 of the 60 seconds, so the game must still be open.
        f.Time.Advance(TimeSpan.FromSeconds(50));
        Assert.Empty(f.B.Of("WD"));

        var back = new FakePlayer("A"); // the same account on a new connection
        f.Service.SignedIn(back);
        var resume = back.Of("RESUME").Single();
        // RESUME carries the whole state in one push; no QV or ST comes with it.
        Assert.Equal(["RESUME"], back.All.Select(m => m.En));
        Assert.Equal("0", (string)resume["position"]!);
        Assert.Equal("0", (string)resume["turn"]!);
        Assert.Equal(70_000, (long)resume["timer"]!); // A's turn began with B's move, 50 of its 120 s ago
        Assert.Equal(120_000, (long)resume["length"]!);
        Assert.Equal("""{"result":"win","toops":{"p":"1"},"start":[2,8],"move":[3,8]}""", resume["last"]!.ToJsonString());
        Assert.Equal(2, resume["moves"]!.AsArray().Count);
        Assert.Equal("""{"result":"win","toops":{"p":"0"},"start":[5,0],"move":[4,0]}""", resume["moves"]![0]!.ToJsonString());
        Assert.Equal("""{"user":{"position":"1"}}""", resume["draw"]!.ToJsonString());
        Assert.Null(resume["away"]);
        // The aliases and the starting board must match the first QV data, or the client could not
        // replay the moves from "start".
        Assert.Equal(f.A.Of("QV")[^1]["player"]!.ToJsonString(), resume["player"]!.ToJsonString());
        Assert.Equal(f.A.Of("QV")[^1]["board"]!.ToJsonString(), resume["start"]!.ToJsonString());
        // The own piece is named, the opponent's piece shows its side but an empty type, and an
        // empty square has neither.
        var board = resume["board"]!.AsArray();
        Assert.Equal("""{"p":"0","t":"general5"}""", board[4]![0]!.ToJsonString());
        Assert.Equal("""{"p":"1","t":""}""", board[3]![8]!.ToJsonString());
        Assert.Equal("""{"p":"","t":""}""", board[5]![0]!.ToJsonString());
        Assert.Equal("""{"position":"0"}""", f.B.Of("BACK").Single().ToJsonString());

        // He plays on, and the grace that was running ends nothing.
        f.Move(back, 4, 0, 3, 0);
        Assert.Equal("win", (string)f.B.Of("TT")[^1]["result"]!);
        // The two earlier moves came inside RESUME, so only the new one is pushed as TT.
        Assert.Single(back.Of("TT"));
        // 61 seconds outlast a whole grace but not B's 120-second turn, so a WD here could only
        // come from a grace that was not cancelled.
        f.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.Empty(f.B.Of("WD"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void When_the_grace_runs_out_the_game_is_lost_and_a_later_return_is_shown_the_end()
    {
        var f = Started();
        f.Move(f.A, 5, 0, 4, 0);
        f.Service.Disconnected(f.A, connectionClosed: true);
        f.Time.Advance(Grace - TimeSpan.FromSeconds(1));
        Assert.Empty(f.B.Of("WD"));
        f.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("""{"result":"fullwin","user":{"position":"1"},"reason":"left"}""", f.B.Of("WD").Single().ToJsonString());
        // The score is that of the first player named, so 0.0 records A's loss.
        Assert.Equal([("acct-A", "acct-B", 0.0)], f.Results.Games);

        // Back after the end: the game as it ended, then its result with the reveal; once only.
        var back = new FakePlayer("A");
        f.Service.SignedIn(back);
        Assert.Equal(["RESUME", "WD"], back.All.Select(m => m.En));
        Assert.Equal(0, (long)back.Of("RESUME").Single()["timer"]!);
        Assert.Equal("""{"result":"fullwin","user":{"position":"1"},"reason":"left"}""", back.Of("WD").Single().ToJsonString());
        // The reveal holds all 21 pieces of the opponent, including those whose types stayed
        // hidden during play.
        Assert.Equal(21, back.Reveals.Single().SelectMany(r => r!.AsArray()).Count(c => (string)c!["p"]! == "1"));
        Assert.Empty(f.B.Of("BACK"));
        // The end was shown once already, so a further sign-in finds nothing to resume.
        var again = new FakePlayer("A");
        f.Service.SignedIn(again);
        Assert.Empty(again.All);
        Assert.Single(f.Results.Games);
    }

    [Fact]
    public void A_drop_on_the_own_turn_still_loses_on_time()
    {
        var f = Started(turnSeconds: 60);
        f.Time.Advance(TimeSpan.FromSeconds(30));
        f.Service.Disconnected(f.A, connectionClosed: true); // A's turn: its clock keeps running
        // This makes 59 seconds of the 60-second turn but only 29 of the grace, so the clock is
        // the first limit to be reached.
        f.Time.Advance(TimeSpan.FromSeconds(29));
        Assert.Empty(f.B.Of("WD"));
        f.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("""{"result":"fullwin","user":{"position":"1"},"reason":"time"}""", f.B.Of("WD").Single().ToJsonString());
        // Goes past the moment the grace would have ended: a finished game must not be ended or
        // recorded a second time.
        f.Time.Advance(Grace);
        Assert.Single(f.B.Of("WD"));
        Assert.Single(f.Results.Games);
    }

    [Fact]
    public void A_second_connection_of_the_account_takes_the_seat_and_the_first_is_told()
    {
        var f = Started();
        var second = new FakePlayer("A");
        f.Service.SignedIn(second);
        Assert.Equal(Match.GoneElsewhere, (string)f.A.Of("ELSEWHERE").Single()["msg"]!);
        Assert.Single(second.Of("RESUME"));
        // The seat was never empty, so the opponent has no return to hear about.
        Assert.Empty(f.B.Of("BACK"));

        // The seat belongs to the connection that signed in last, not to whoever shares the
        // account, so the old one is refused.
        f.Move(f.A, 5, 0, 4, 0);
        Assert.Equal(["You are not in a game"], f.A.Refusals("TT"));
        f.Move(second, 5, 0, 4, 0);
        Assert.Single(second.Of("TT"));
        Assert.Single(f.B.Of("TT"));
        Assert.Empty(f.A.Of("TT")); // the first hears nothing of the game any more

        // The first connection closing later changes nothing; the second one closing does.
        f.Service.Disconnected(f.A, connectionClosed: true);
        Assert.Empty(f.B.Of("AWAY"));
        f.Service.Disconnected(second, connectionClosed: true);
        Assert.Single(f.B.Of("AWAY"));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(0, true)]   // no grace: a closed connection loses at once, as without this feature
    [InlineData(60, false)] // signing out (or in with another account) gives the game up at once
    public void Leaving_loses_at_once_without_a_grace_or_without_a_closed_connection(int graceSeconds, bool closed)
    {
        var f = Started(graceSeconds: graceSeconds);
        f.Service.Disconnected(f.A, connectionClosed: closed);
        Assert.Equal("""{"result":"fullwin","user":{"position":"1"},"reason":"left"}""", f.B.Of("WD").Single().ToJsonString());
        Assert.Empty(f.B.Of("AWAY"));
        var back = new FakePlayer("A");
        f.Service.SignedIn(back);
        // Unlike a loss by an expired grace, one taken at once leaves no RESUME or WD waiting for
        // the account.
        Assert.Empty(back.All);
    }

    [Fact]
    public void With_both_players_away_at_the_end_of_the_grace_the_game_is_abandoned_unrated()
    {
        var f = Started();
        f.Service.Disconnected(f.A, connectionClosed: true);
        f.Time.Advance(TimeSpan.FromSeconds(20));
        f.Service.Disconnected(f.B, connectionClosed: true);
        Assert.Single(f.B.Of("AWAY"));
        // A was already away when B dropped, so the notice is not sent to A's closed connection.
        Assert.Empty(f.A.Of("AWAY"));
        // A's grace ends 40 seconds into this step, while B is away too, and B's ends with it;
        // neither may produce a rated result.
        f.Time.Advance(Grace);
        Assert.Empty(f.Results.Games);
        var back = new FakePlayer("B");
        f.Service.SignedIn(back);
        Assert.Empty(back.All);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_resume_names_the_opponent_who_is_away_with_the_seconds_left()
    {
        var f = Started();
        f.Service.Disconnected(f.B, connectionClosed: true);
        f.Time.Advance(TimeSpan.FromSeconds(15));
        f.Service.Disconnected(f.A, connectionClosed: true);
        f.Time.Advance(TimeSpan.FromSeconds(5));
        var back = new FakePlayer("A");
        f.Service.SignedIn(back);
        // B has been away 15 + 5 = 20 seconds, which leaves 40 of the 60. A's own absence does not
        // count into it.
        Assert.Equal("""{"position":"1","seconds":40}""", back.Of("RESUME").Single()["away"]!.ToJsonString());
        Assert.Empty(back.Of("BACK"));
    }
}
