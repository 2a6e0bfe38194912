using System.Globalization;
using Quillbeam.Bench.ServerLoad;

namespace Quillbeam.Bench.Game;

/// <summary>"game-load": concurrent games of the computer against random movers, on a server process of its own.</summary>
internal static class GameLoadCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var games = 500;
        var moves = 40;
        var warmup = 50;
        var together = false;
        var hard = 0;
        var rounds = 1;
        var compareStorage = false;
        string? serverFolder = null;
        (TimeSpan, TimeSpan)? think = null;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is "--together" or "--compare-storage")
            {
                together |= args[i] == "--together";
                compareStorage |= args[i] == "--compare-storage";
                i--;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine("usage: game-load [--games N] [--moves M] [--warmup W] [--hard H [--rounds R]] [--together] [--think MIN_MS-MAX_MS] [--compare-storage] [--server-folder PUBLISHED_SERVER]");
                return 2;
            }
            switch (args[i])
            {
                case "--games": games = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--moves": moves = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--hard": hard = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--server-folder": serverFolder = Path.GetFullPath(args[i + 1]); break;
                case "--think" when args[i + 1].Split('-') is [var least, var most]:
                    think = (TimeSpan.FromMilliseconds(int.Parse(least, CultureInfo.InvariantCulture)),
                        TimeSpan.FromMilliseconds(int.Parse(most, CultureInfo.InvariantCulture)));
                    break;
                default:
                    Console.Error.WriteLine("usage: game-load [--games N] [--moves M] [--warmup W] [--hard H [--rounds R]] [--together] [--think MIN_MS-MAX_MS] [--compare-storage] [--server-folder PUBLISHED_SERVER]");
                    return 2;
            }
        }
        if (compareStorage)
            return await CompareStorageAsync(games, moves, warmup, together);
        // The published server (./publish.sh server, unpacked) when given: the one operators run,
        // compiled to native code with its own collector settings; else the build beside this tool.
        using var server = await TargetServer.StartQuillbeamAsync(folder: serverFolder);
        if (warmup > 0)
        {
            // A fresh server compiles its code paths on first use; a short unmeasured round first.
            // With --hard some of them are hard games, so the search is compiled and its trees grown too.
            Console.WriteLine($"warm-up: {warmup} games of 10 moves");
            await GameLoadTest.RunAsync(server.Address, warmup, 10, TimeSpan.FromMinutes(2), together: false, report: false,
                hard: Math.Min(hard, warmup / 5));
        }
        var how = $"up to {moves} moves each, {(together ? "all starting at once" : "each starting as its player arrives")}" +
                  (think is { } range ? $", the players thinking {range.Item1.TotalMilliseconds:F0} to {range.Item2.TotalMilliseconds:F0} ms a move" : "") +
                  $", server at {server.Address}";
        var failed = 0;
        var normalOnly = new List<double>();
        var withHard = new List<double>();
        // With --hard, the same load again on the same server with some games against the hard
        // computer, whose searches must not slow the round trips of the others; rounds alternate so
        // that a busy spell of the machine falls on both kinds alike.
        async Task Round(int hardGames, List<double> p99s)
        {
            var trips = new List<double>();
            failed = Math.Max(failed, await GameLoadTest.RunAsync(server.Address, games, moves, TimeSpan.FromMinutes(10), together, trips: trips, hard: hardGames,
                think: think));
            if (trips.Count > 0)
                p99s.Add(GameLoadTest.Percentile(trips.ToArray(), 0.99));
        }
        for (var round = 0; round < (hard > 0 ? rounds : 1); round++)
        {
            Console.WriteLine($"{games} games against the normal computer, {how}");
            await Round(0, normalOnly);
            if (hard <= 0)
                break;
            Console.WriteLine();
            Console.WriteLine($"{games} games, {hard} of them against the hard computer, {how}");
            await Round(hard, withHard);
            Console.WriteLine();
        }
        if (hard > 0)
        {
            static string List(List<double> p) => string.Join(", ", p.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)));
            static double Median(List<double> p) => p.Order().ElementAt(p.Count / 2);
            Console.WriteLine($"p99 ms without hard games: {List(normalOnly)} (median {Median(normalOnly):F2})");
            Console.WriteLine($"p99 ms with {hard} hard games: {List(withHard)} (median {Median(withHard):F2})");
        }
        return failed;
    }

    /// <summary>
    /// The same load on a server that keeps games in memory only and on one that stores every move
    /// before its verdict, one after the other, twice each in turn (memory, stored, memory, stored), so
    /// both meet the same machine; each on a fresh server and data folder with its own warm-up.
    /// </summary>
    private static async Task<int> CompareStorageAsync(int games, int moves, int warmup, bool together)
    {
        var runs = new List<(bool Stored, double[] Trips)>();
        foreach (var stored in new[] { false, true, false, true })
        {
            using var server = await TargetServer.StartQuillbeamAsync([.. TargetServer.NoLimits, "--restore-games", stored ? "true" : "false"]);
            if (warmup > 0)
                await GameLoadTest.RunAsync(server.Address, warmup, 10, TimeSpan.FromMinutes(2), together: false, report: false);
            Console.WriteLine($"== {(stored ? "moves stored" : "games in memory only")}: {games} games, up to {moves} moves each");
            var trips = new List<double>();
            var code = await GameLoadTest.RunAsync(server.Address, games, moves, TimeSpan.FromMinutes(10), together, trips: trips);
            if (code != 0)
                return code;
            runs.Add((stored, trips.ToArray()));
        }
        Console.WriteLine();
        Console.WriteLine("| Server | Moves | p50 ms | p90 ms | p99 ms | mean ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var group in runs.GroupBy(r => r.Stored))
        {
            var all = group.SelectMany(r => r.Trips).OrderBy(t => t).ToArray();
            Console.WriteLine($"| {(group.Key ? "moves stored" : "memory only")} | {all.Length} | {GameLoadTest.Percentile(all, 0.5):F2} | " +
                              $"{GameLoadTest.Percentile(all, 0.9):F2} | {GameLoadTest.Percentile(all, 0.99):F2} | {all.Average():F2} |");
        }
        return 0;
    }
}
