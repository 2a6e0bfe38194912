using System.Globalization;
using Quillbeam.Server.Game;
using Quillbeam.Server.Game.Single;

namespace Quillbeam.Bench.Watch;

/// <summary>
/// "watch-load": many games against the computer on one games service, each watched by the same
/// number of spectators or by none, in alternating rounds; compares the players' move round trips.
/// In process by default, where the spectators' cost is the game's own (its pushes built and written
/// out for each); with --sockets against a server process, every player and spectator a socket.
/// </summary>
internal static class WatchLoadCommand
{
    private const string Usage = "usage: watch-load [--games N] [--spectators S] [--moves M] [--rounds R] [--think-ms MIN-MAX] [--sockets [--server-folder PUBLISHED_SERVER]]";

    public static async Task<int> RunAsync(string[] args)
    {
        var (games, spectators, moves, rounds) = (500, 10, 30, 2);
        var think = (Min: TimeSpan.FromMilliseconds(100), Max: TimeSpan.FromMilliseconds(300));
        var sockets = false;
        string? serverFolder = null;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--sockets")
            {
                sockets = true;
                i--;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            if (args[i] == "--server-folder")
            {
                serverFolder = Path.GetFullPath(args[i + 1]);
                continue;
            }
            if (args[i] == "--think-ms")
            {
                var range = args[i + 1].Split('-');
                think = (TimeSpan.FromMilliseconds(int.Parse(range[0], CultureInfo.InvariantCulture)),
                    TimeSpan.FromMilliseconds(int.Parse(range[^1], CultureInfo.InvariantCulture)));
                continue;
            }
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--games": games = value; break;
                case "--spectators": spectators = value; break;
                case "--moves": moves = value; break;
                case "--rounds": rounds = value; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (sockets)
            return await SocketWatchLoad.RunAsync(games, spectators, moves, rounds, think, serverFolder);
        await RoundAsync(50, spectators, 10, think); // a short unmeasured round first: the code paths compile
        var without = new List<double>();
        var with = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var watched in new[] { false, true })
            {
                var trips = await RoundAsync(games, watched ? spectators : 0, moves, think);
                var p99 = Percentile(trips, 0.99);
                (watched ? with : without).Add(p99);
                Console.WriteLine($"round {round + 1}, {games} games, {(watched ? spectators : 0)} spectators each: {trips.Length} moves, " +
                                  $"p50 {Percentile(trips, 0.5):F2} ms, p99 {p99:F2} ms");
            }
        }
        var (a, b) = (Median(without), Median(with));
        Console.WriteLine($"median p99: without spectators {a:F2} ms, with {b:F2} ms ({(b / a - 1) * 100:+0;-0} %)");
        return 0;
    }

    private static async Task<double[]> RoundAsync(int games, int spectators, int moves, (TimeSpan Min, TimeSpan Max) think)
    {
        var journal = new StartsJournal();
        var settings = new GameSettings { ComputerThinkMin = TimeSpan.Zero, ComputerThinkMax = TimeSpan.Zero, TurnLength = TimeSpan.FromMinutes(10) };
        var service = new GameService(TimeProvider.System, settings, null, journal: journal);
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var seats = Enumerable.Range(0, games).Select(i => new BenchSeat(service, i, moves, go.Task, think)).ToList();
        foreach (var seat in seats)
        {
            service.Deploy(seat, seat.Deployment());
            service.RequestComputerGame(seat);
        }
        // Every game is running before anybody moves: the spectators are there from the first move.
        var watchers = new List<BenchSpectator>();
        foreach (var seat in seats)
        {
            var game = journal.GameOf[seat.AccountKey];
            for (var s = 0; s < spectators; s++)
            {
                var spectator = new BenchSpectator(watchers.Count);
                watchers.Add(spectator);
                service.Watch(spectator, game);
            }
        }
        go.SetResult();
        await Task.WhenAll(seats.Select(s => s.Over.Task)).WaitAsync(TimeSpan.FromMinutes(10));
        if (watchers.Any(w => w.Bytes == 0))
            throw new InvalidOperationException("a spectator heard nothing");
        return seats.SelectMany(s => s.RoundTripsMs).Order().ToArray();
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
