/*
 * Plays part of a game on one GameFixture, then builds a second on the same MemoryJournal to stand
 * for the restarted server. RestoreRunningGames must run before the players sign in, since it
 * rebuilds the games that SignedIn then resumes. The journal is the one thing both services share;
 * the second has its own clock, set to the time the first had reached. The tests check that a
 * restored game looks the same to its players and that its result is counted no more than once.
 */
using Microsoft.Extensions.Time.Testing;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Matches;

namespace Quillbeam.Server.Tests.Game;

/// <summary>A games service started again on the journal of one that stopped mid-game (fake clock).</summary>
public class RestoreTests
{
    /// <summary>
    /// With no thinking time the computer's answer comes within the call that made the player's
    /// move.
    /// </summary>
    private static readonly GameSettings Quick = new() { ComputerThinkMin = TimeSpan.Zero, ComputerThinkMax = TimeSpan.Zero };

    // The next process has a clock of its own: the stopped one's timers must never fire into it.
    private static FakeTimeProvider Later(GameFixture before) => new(before.Time.GetUtcNow());

    [Fact]
    public void A_game_between_two_players_resumes_where_it_stood_and_is_rated_once()
    {
        var journal = new MemoryJournal();
        var before = new GameFixture(Quick, journal);
        // The journal gives a restored seat its player card only for accounts it knows; other
        // seats get null.
        journal.Know(before.A, before.B);
        before.StartPvP(GameFixture.Raider, GameFixture.OpenFlag);
        before.Move(before.A, 5, 0, 4, 0);
        before.Move(before.B, 2, 8, 3, 8);
        before.Move(before.A, 4, 0, 3, 0);
        var seenByB = before.B.Of("TT").Select(t => t.ToJsonString()).ToList();

        // The process is gone; a new one starts on the same journal a little later.
        before.Time.Advance(TimeSpan.FromSeconds(7));
        // The seven seconds between the two services are not charged to B's turn.
        var after = new GameFixture(Quick, journal, Later(before));
        Assert.Equal(1, after.Service.RestoreRunningGames());
        after.Time.Advance(TimeSpan.FromSeconds(4));

        after.Service.SignedIn(after.A);
        var resumeA = after.A.Of("RESUME").Single();
        Assert.Equal("1", (string)resumeA["turn"]!);
        Assert.Equal(56_000, (long)resumeA["timer"]!); // a fresh turn from the restart
        // Nobody is connected right after a restore, so each player's grace starts there: 60 − 4 =
        // 56 seconds left for B.
        Assert.Equal("""{"position":"1","seconds":56}""", resumeA["away"]!.ToJsonString());
        Assert.Equal("""{"p":"0","t":"general5"}""", resumeA["board"]![3]![0]!.ToJsonString());
        Assert.Equal(before.A.Of("QV")[^1]["player"]!.ToJsonString(), resumeA["player"]!.ToJsonString()); // the aliases stay
        // and so do the commitments: the restored game proves the arrangements the players were promised
        Assert.Equal(before.A.Of("QV")[^1]["commitments"]!.ToJsonString(), resumeA["commitments"]!.ToJsonString());

        after.Service.SignedIn(after.B);
        var resumeB = after.B.Of("RESUME").Single();
        // Replayed moves must read exactly as they were first pushed.
        Assert.Equal(seenByB, resumeB["moves"]!.AsArray().Select(m => m!.ToJsonString()));
        Assert.Equal("""{"p":"0","t":""}""", resumeB["board"]![3]![0]!.ToJsonString());
        Assert.Equal("""{"position":"1"}""", after.A.Of("BACK").Single().ToJsonString());

        after.Move(after.B, 3, 8, 4, 8);
        after.Move(after.A, 3, 0, 2, 0);
        Assert.Equal("""{"result":"fullwin","user":{"position":"0"},"reason":"flag"}""", after.B.Of("WD").Single().ToJsonString());
        Assert.Equal([("acct-A", "acct-B", 1.0)], journal.Rated);
        // Three moves before the restart and two after it. MemoryJournal throws on a repeated move
        // number, so the replay must not store moves again and numbering must go on from the
        // third.
        Assert.Equal(5, journal.MoveCount(journal.Starts.Single().GameId));

        // The end is in the journal now, so the game no longer counts as running.
        var third = new GameFixture(Quick, journal, Later(before));
        Assert.Equal(0, third.Service.RestoreRunningGames());
        Assert.Empty(before.Errors.Concat(after.Errors));
    }

    [Fact]
    public void A_game_against_the_computer_resumes_with_the_computer_playing_on()
    {
        var journal = new MemoryJournal();
        var before = new GameFixture(Quick, journal);
        // Only A is known, so the computer's seat comes back without a saved player and has to be
        // filled by other means.
        journal.Know(before.A);
        before.Service.Deploy(before.A, Boards.DeployPayload());
        before.Service.RequestComputerGame(before.A);
        before.Move(before.A, 5, 4, 4, 4);
        Assert.Equal(2, before.A.Of("TT").Count); // the computer answered at once

        var after = new GameFixture(Quick, journal, Later(before));
        Assert.Equal(1, after.Service.RestoreRunningGames());
        after.Service.SignedIn(after.A);
        var resume = after.A.Of("RESUME").Single();
        Assert.Equal("0", (string)resume["turn"]!);
        Assert.Null(resume["away"]); // the computer never leaves
        Assert.Equal("Computer", (string)resume["player"]![1]!["name"]!);

        after.Move(after.A, 4, 4, 3, 4);
        var verdicts = after.A.Of("TT");
        // The new connection hears only what happens after the restore: A's move and the
        // computer's answer.
        Assert.Equal(2, verdicts.Count);
        Assert.Equal("1", (string)verdicts[1]["toops"]!["p"]!);
        Assert.Empty(after.Errors);
    }

    [Fact]
    public void A_game_decided_by_its_last_stored_move_ends_on_restart_as_that_move_decided_and_counts_once()
    {
        var journal = new MemoryJournal { DropEnds = true }; // the server stops between the move and its end
        var before = new GameFixture(Quick, journal);
        journal.Know(before.A, before.B);
        before.StartPvP(GameFixture.Raider, GameFixture.OpenFlag);
        foreach (var (who, fr, fc, tr, tc) in new[] { (before.A, 5, 0, 4, 0), (before.B, 2, 8, 3, 8), (before.A, 4, 0, 3, 0), (before.B, 3, 8, 4, 8), (before.A, 3, 0, 2, 0) })
            before.Move(who, fr, fc, tr, tc);
        Assert.Equal("fullwin", (string)before.B.Of("TT")[^1]["result"]!);
        // Ends are kept again from here, so the one the restore works out can be stored.
        journal.DropEnds = false;

        var after = new GameFixture(Quick, journal, Later(before));
        // The game still counts as restored although its last move ends it at once; the rating is
        // there before anyone signs in.
        Assert.Equal(1, after.Service.RestoreRunningGames());
        Assert.Equal([("acct-A", "acct-B", 1.0)], journal.Rated);
        after.Service.SignedIn(after.B);
        Assert.Equal(["RESUME", "WD"], after.B.All.Select(m => m.En));
        Assert.Equal("""{"result":"fullwin","user":{"position":"0"},"reason":"flag"}""", after.B.Of("WD").Single().ToJsonString());
        // The first restore stored the end, so another start finds nothing to replay or rate.
        Assert.Equal(0, new GameFixture(Quick, journal, Later(before)).Service.RestoreRunningGames());
    }

    [Fact]
    public void A_restored_game_nobody_comes_back_to_is_closed_unrated()
    {
        var journal = new MemoryJournal();
        var before = new GameFixture(Quick, journal);
        journal.Know(before.A, before.B);
        before.StartPvP();
        var after = new GameFixture(Quick, journal, Later(before));
        after.Service.RestoreRunningGames();
        // The turn and both graces run out at the same 60 seconds; the game must end as abandoned,
        // not as a loss on time for A.
        after.Time.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(GameEnding.Abandoned, journal.Ends.Single().Ending);
        Assert.Empty(journal.Rated);
        after.Service.SignedIn(after.A);
        Assert.Empty(after.A.All);
    }
}
