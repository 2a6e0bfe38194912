/*
 * Compares two servers by answers per CPU second while both stay up and connected. RunAsync reads
 * the options, starts the servers, connects one set of clients to each through ConnectAsync, and
 * reuses those sets for every window. WindowAsync drives one set until a deadline and returns its
 * rates; PairedRun decides which server's window runs first in a pair. The warm-up windows must
 * come before the measured ones, and their results are dropped. The ratios are gathered per pair,
 * then sorted for the median and range.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// "saturate": N guests on loopback, each sending "RANKING" again as soon as its answer is in, against
/// our server and Node's socket.io at the same time (both processes up, windows taken in turn). The
/// figure is answers per second of the server process's own CPU time, so the load generator's share
/// of the machine and the other work on it count for neither side; the ratio is taken per pair of
/// windows, Node's window right before or after ours.
/// </summary>
internal static class SaturationCommand
{
    private const int ParallelConnects = 32;

    public static async Task<int> RunAsync(string[] args)
    {
        var connections = 100;
        var seconds = 5;
        var rounds = 6;
        var warmup = 5;
        string? folder = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // Handled before the number is parsed, because this option's value is a path and
            // int.Parse would throw on it.
            if (args[i] == "--server-folder")
            {
                folder = Path.GetFullPath(args[i + 1]);
                continue;
            }
            var n = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--connections": connections = n; break;
                case "--seconds": seconds = n; break;
                case "--rounds": rounds = n; break;
                case "--warmup": warmup = n; break;
                default:
                    Console.Error.WriteLine("usage: saturate [--connections N] [--seconds S] [--rounds R] [--warmup W] [--server-folder PUBLISHED_SERVER]");
                    return 2;
            }
        }

        Console.WriteLine($"our server from {folder ?? "the build folder beside this tool"}");
        using var ours = await TargetServer.StartQuillbeamAsync(folder: folder, rankedList: true);
        using var node = await TargetServer.StartNodeAsync();
        var oursClients = await ConnectAsync(ours, connections);
        var nodeClients = await ConnectAsync(node, connections);

        Console.WriteLine($"warm-up: {warmup} s back to back on each");
        await WindowAsync(ours, oursClients, warmup);
        await WindowAsync(node, nodeClients, warmup);

        Console.WriteLine($"{connections} connections back to back, {rounds} pairs of {seconds} s windows, loopback");
        Console.WriteLine();
        Console.WriteLine("| pair | ours answers/s | ours CPU cores | ours per core | Node answers/s | Node CPU cores | Node per core | per-core ratio |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        var ratios = new List<double>();
        for (var r = 1; r <= rounds; r++)
        {
            // Odd rounds measure our server first and even rounds Node first, but the tuple comes
            // back as ours, then Node, so a and b need no swapping. The two windows never overlap,
            // which keeps one server's load out of the other's window.
            var (a, b) = await PairedRun.MeasureAsync(r, () => WindowAsync(ours, oursClients, seconds), () => WindowAsync(node, nodeClients, seconds));
            var ratio = a.PerCore / b.PerCore;
            ratios.Add(ratio);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r} | {a.PerSecond:F0} | {a.Cores:F2} | {a.PerCore:F0} | {b.PerSecond:F0} | {b.Cores:F2} | {b.PerCore:F0} | {ratio:F2} |"));
        }
        // Both the median and the range below rely on ascending order: the ends of the list are
        // the extremes, and with 6 pairs the median is the mean of the third and fourth ratios.
        ratios.Sort();
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per-core ratio, ours to Node: median {Median(ratios):F2}, range {ratios[0]:F2} to {ratios[^1]:F2} over {ratios.Count} pairs"));

        await Task.WhenAll(oursClients.Concat(nodeClients).Select(c => c.CloseAsync()));
        return 0;
    }

    internal static double Median(List<double> sorted) => PairedRun.Median(sorted);

    private readonly record struct Window(double PerSecond, double Cores)
    {
        /// <summary>
        /// The elapsed time cancels out, leaving answers per second of CPU: 40,000 answers in 5 s
        /// on 4 s of CPU are 8,000 per second on 0.8 cores, so 10,000 per core.
        /// </summary>
        public double PerCore => PerSecond / Cores;
    }

    private static async Task<LoadClient[]> ConnectAsync(TargetServer server, int count)
    {
        var results = new LoadResults();
        var clients = new LoadClient[count];
        using var gate = new SemaphoreSlim(ParallelConnects);
        var failed = 0;
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                clients[i] = new LoadClient(server.SocketIoAddress, results);
                if (!await clients[i].ConnectAndSignInAsync(CancellationToken.None))
                    Interlocked.Increment(ref failed);
            }
            finally
            {
                gate.Release();
            }
        }));
        // One failed sign-in stops the run, since a window would otherwise carry less load than
        // the printed connection count claims.
        if (failed > 0)
            throw new InvalidOperationException($"{failed} connections to {server.Name} failed");
        return clients;
    }

    private static async Task<Window> WindowAsync(TargetServer server, LoadClient[] clients, int seconds)
    {
        // CPU time is a running total for the process, so a window's share is the difference
        // between two readings. This one must come before the clients start and the second after
        // all of them have returned.
        var cpuBefore = server.CpuTime();
        var clock = Stopwatch.StartNew();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        var counts = await Task.WhenAll(clients.Select(c => c.RunBackToBackAsync(until)));
        // The rates divide by the time measured here, not by the requested seconds, because the
        // window lasts until the slowest client returns, which can be past the deadline.
        var elapsed = clock.Elapsed.TotalSeconds;
        var cpu = (server.CpuTime() - cpuBefore).TotalSeconds;
        var answers = counts.Sum();
        return new Window(answers / elapsed, cpu / elapsed);
    }
}
