/*
 * Starts several threads on one game and checks that the outcome is one that some serial order of
 * the requests could have given. Together releases the threads at the same moment, and each test
 * repeats its race for Rounds fresh fixtures because a single run may miss an unlucky
 * interleaving. The assertions allow for either winner of the race, but both players must have
 * seen the same transcript.
 */
namespace Quillbeam.Server.Tests.Game;

/// <summary>Requests that arrive together from several threads end in one consistent game.</summary>
public class RaceTests
{
    private const int Rounds = 100;

    private static void Together(params Action[] actions)
    {
        // The barrier holds each thread until all have started; without it the first could finish
        // before the last begins.
        using var barrier = new Barrier(actions.Length);
        var threads = actions.Select(a => new Thread(() => { barrier.SignalAndWait(); a(); })).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock into a failed test instead of a run that hangs.
        foreach (var t in threads)
            Assert.True(t.Join(TimeSpan.FromSeconds(10)), "a racing request never returned");
    }

    /// <summary>
    /// Both players get these pushes with the same text, so their transcripts can be compared; a QV
    /// differs per player by its ids.
    /// </summary>
    private static readonly string[] Seen = ["TT", "ST", "WD"];

    [Fact]
    public void Concurrent_moves_of_both_players_are_judged_one_at_a_time()
    {
        for (var round = 0; round < Rounds; round++)
        {
            var f = new GameFixture();
            f.StartPvP();
            Together(
                () => { for (var i = 0; i < 20; i++) f.Move(f.A, 5, 4, 4, 4); },
                () => { for (var i = 0; i < 20; i++) f.Move(f.A, 5, 4, 4, 4); },
                () => { for (var i = 0; i < 20; i++) f.Move(f.B, 2, 4, 3, 4); });

            // A's step can succeed once, since it empties (5,4), and B's only after it. If B's 20
            // tries all come first there is one verdict, otherwise two; the rest of the 60
            // requests must be refused.
            var verdicts = f.A.Of("TT");
            Assert.InRange(verdicts.Count, 1, 2);
            Assert.Equal("0", (string)verdicts[0]["toops"]!["p"]!);
            if (verdicts.Count == 2)
                Assert.Equal("1", (string)verdicts[1]["toops"]!["p"]!);
            Assert.Equal(60 - verdicts.Count, f.A.Refusals("TT").Count + f.B.Refusals("TT").Count);
            Assert.Equal(f.A.Transcript(Seen), f.B.Transcript(Seen));
            Assert.Empty(f.Errors);
        }
    }

    [Fact]
    public void A_move_racing_the_clock_either_counts_or_comes_too_late()
    {
        for (var round = 0; round < Rounds; round++)
        {
            var f = new GameFixture();
            f.StartPvP();
            // One millisecond short of the turn's end, so the last tick and the move compete.
            f.Time.Advance(TimeSpan.FromMilliseconds(59_999));
            Together(() => f.Time.Advance(TimeSpan.FromMilliseconds(1)), () => f.Move(f.A, 5, 4, 4, 4));

            var moved = f.B.Of("TT").Count;
            var ended = f.B.Of("WD");
            if (moved == 1)
            {
                Assert.Empty(ended);
                Assert.Equal("1", (string)f.B.Of("ST")[^1]["turn"]!);
            }
            else
            {
                Assert.Equal("""{"result":"fullwin","user":{"position":"1"},"reason":"time"}""", ended.Single().ToJsonString());
                Assert.Equal(["The game is over"], f.A.Refusals("TT"));
            }
            Assert.Equal(f.A.Transcript(Seen), f.B.Transcript(Seen));
        }
    }

    [Fact]
    public void A_surrender_racing_a_move_ends_the_game_once()
    {
        for (var round = 0; round < Rounds; round++)
        {
            var f = new GameFixture();
            f.StartPvP();
            Together(() => f.Service.Surrender(f.B), () => f.Move(f.A, 5, 4, 4, 4), () => f.Service.Surrender(f.A));

            var transcript = f.A.Transcript(Seen);
            Assert.Equal(transcript, f.B.Transcript(Seen));
            Assert.Single(transcript, t => t.StartsWith("WD"));
            Assert.StartsWith("WD", transcript[^1]); // nothing is judged after the end
            Assert.Single(f.Results.Games);
        }
    }
}
