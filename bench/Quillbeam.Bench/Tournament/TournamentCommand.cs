using System.Diagnostics;
using System.Globalization;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Computer;
using Quillbeam.Server.Game.Computer.Hard;
using Quillbeam.Server.Game.Matches;
using GameMatch = Quillbeam.Server.Game.Matches.Match;
using Quillbeam.Rules;
using Quillbeam.Search;
using Quillbeam.Server.Game.Single;

namespace Quillbeam.Bench.Tournament;

/// <summary>
/// "tournament": the computer's levels against each other in-process, through the same pushes a client
/// gets. Each pairing plays its games with the first-named player at position 0 in the even games and at
/// position 1 in the odd ones; every player makes its own arrangement each game.
/// </summary>
internal static class TournamentCommand
{
    private const string Usage = "usage: tournament [--games N] [--parallel P] [--budget-ms MS] [--max-moves M] [--seed S] [--pairs hard-normal,normal-easy,easy-random]";

    public static int Run(string[] args)
    {
        var games = 100;
        var parallel = Math.Max(1, Environment.ProcessorCount / 3);
        var budgetMs = 600;
        var maxMoves = 2000;
        var seed = 1;
        var pairs = "hard-normal,normal-easy,easy-random";
        if (!CommandOptions.TryRead(args, Usage, new Dictionary<string, Action<string>>
        {
            ["--games"] = value => games = CommandOptions.Int(value),
            ["--parallel"] = value => parallel = CommandOptions.Int(value),
            ["--budget-ms"] = value => budgetMs = CommandOptions.Int(value),
            ["--max-moves"] = value => maxMoves = CommandOptions.Int(value),
            ["--seed"] = value => seed = CommandOptions.Int(value),
            ["--pairs"] = value => pairs = value,
        }))
            return 2;

        var settings = new GameSettings
        {
            ComputerThinkMin = TimeSpan.Zero,
            ComputerThinkMax = TimeSpan.Zero,
            HardSearch = new SearchLimits(TimeSpan.FromMilliseconds(budgetMs)),
        };
        Console.WriteLine($"{games} games a pairing, {parallel} at a time, hard search {budgetMs} ms a move, a draw after {maxMoves} moves");
        foreach (var pair in pairs.Split(','))
        {
            var names = pair.Split('-');
            var clock = Stopwatch.StartNew();
            var outcomes = new Outcome[games];
            var searches = new TimedSearches();
            Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel },
                g => outcomes[g] = Play(names[0], names[1], g, seed * 100_003 + g * 7919, settings, maxMoves, searches));
            clock.Stop();
            Report(names[0], names[1], outcomes, clock.Elapsed);
            if (searches.Summary() is { Count: > 0 } timed)
                Console.WriteLine($"  hard searches: {timed.Count}, p99 {timed.P99:F0} ms, longest {timed.Max:F0} ms");
        }
        return 0;
    }

    private enum Outcome { FirstWins, SecondWins, Draw }

    private static Outcome Play(string first, string second, int game, int seed, GameSettings settings, int maxMoves, ISearchRunner searches)
    {
        var firstAtZero = game % 2 == 0;
        var moves = 0;
        var time = new StillTime();
        var players = new[] { Player(first, seed, time, settings, searches), Player(second, seed + 1, time, settings, searches) };
        // Both seats hear each turn's start; the first of them counts it.
        bool CountTurn() => ++moves > maxMoves;
        bool OverLimit() => moves > maxMoves;
        var atZero = firstAtZero ? players[0] : players[1];
        var atOne = firstAtZero ? players[1] : players[0];
        var seats = new[] { new TournamentSeat(atZero.Seat, CountTurn), new TournamentSeat(atOne.Seat, OverLimit) };
        var errors = new List<Exception>();
        var match = new HostedMatch(new GameMatch(seats[0], seats[1], atZero.Deployment, atOne.Deployment, settings, rated: false),
            time, new UnstoredGameJournal(null), e => errors.Add(e), (_, _) => { });
        atZero.Join(match, 0);
        atOne.Join(match, 1);
        match.Post((m, now) => m.Start(now)); // the whole game plays out on this thread: each move is posted from the one before
        if (errors.Count > 0)
            throw new InvalidOperationException("a tournament game failed", errors[0]);

        int winner;
        if (seats[0].Ending is { } ending)
        {
            var named = ending.Position == "0" ? 0 : 1;
            winner = ending.Result switch { "fullwin" => named, "fulllose" => 1 - named, _ => -1 };
        }
        else if (moves <= maxMoves && seats[0].LastTurn is { } stuck)
        {
            winner = stuck == "0" ? 1 : 0; // boxed in: the turn clock would end it against the side to move
        }
        else
        {
            winner = -1;
        }
        if (winner < 0)
            return Outcome.Draw;
        var firstWon = (winner == 0) == firstAtZero;
        return firstWon ? Outcome.FirstWins : Outcome.SecondWins;
    }

    private sealed record Entrant(Quillbeam.Server.Game.IGamePlayer Seat, Deployment Deployment, Action<HostedMatch, int> Join);

    private static Entrant Player(string name, int seed, TimeProvider time, GameSettings settings, ISearchRunner searches)
    {
        if (name == "random")
        {
            var random = new RandomSeat(seed);
            return new Entrant(random, random.CreateDeployment(), random.Join);
        }
        var computer = new ComputerOpponent(time, settings, seed, ComputerLevels.Parse(name), searches);
        return new Entrant(computer, computer.Deployment, (match, seat) => match.Seat(computer, seat));
    }

    private static void Report(string first, string second, Outcome[] outcomes, TimeSpan took)
    {
        var n = outcomes.Length;
        var wins = outcomes.Count(o => o == Outcome.FirstWins);
        var losses = outcomes.Count(o => o == Outcome.SecondWins);
        var draws = n - wins - losses;
        var (low, high) = Wilson(wins, n);
        Console.WriteLine($"{first} vs {second}: {first} won {wins} of {n} (95 % interval {low * n:F0} to {high * n:F0}), " +
                          $"lost {losses}, drawn {draws}; in {took.TotalSeconds:F0} s");
    }

    // The Wilson score interval of a proportion at 95 %.
    private static (double Low, double High) Wilson(int successes, int n)
    {
        const double z = 1.959964;
        var p = (double)successes / n;
        var centre = p + z * z / (2 * n);
        var spread = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n));
        var scale = 1 + z * z / n;
        return ((centre - spread) / scale, (centre + spread) / scale);
    }

    /// <summary>A clock that never moves: the computers do not pause and no turn clock runs out.</summary>
    private sealed class StillTime : TimeProvider
    {
        private static readonly DateTimeOffset Noon = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Noon;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => new NeverTimer();

        private sealed class NeverTimer : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }
}
