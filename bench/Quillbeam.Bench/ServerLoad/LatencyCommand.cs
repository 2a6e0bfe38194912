using System.Globalization;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// "latency": the "load" run (one "RANKING" a second per connection) at several connection counts,
/// ours and Node's socket.io back to back at each count, in turn first, R rounds; prints each pair's
/// p99 ratio and their median. A run with an error counts as an infinite p99.
/// </summary>
internal static class LatencyCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        int[] counts = [100, 500, 1000, 2000];
        var rounds = 3;
        var seconds = 20;
        var warmup = 5;
        string? folder = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--connections": counts = args[i + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--server-folder": folder = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine("usage: latency [--connections 100,500,1000,2000] [--rounds R] [--seconds S] [--warmup W] [--server-folder PUBLISHED_SERVER]");
                    return 2;
            }
        }
        Console.WriteLine($"our server from {folder ?? "the build folder beside this tool"}");
        var summary = new List<string>();
        foreach (var count in counts)
        {
            var options = new LoadOptions { Connections = count, Seconds = seconds, Warmup = warmup };
            var ratios = new List<double>();
            var ours = new List<double>();
            var node = new List<double>();
            for (var r = 1; r <= rounds; r++)
            {
                var (a, b) = await PairedRun.MeasureAsync(r, () => OursAsync(options, folder), () => NodeAsync(options));
                ours.Add(a);
                node.Add(b);
                ratios.Add(a / b);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {count} connections, pair {r}: p99 ours {a:F2} ms, Node {b:F2} ms, ratio {a / b:F2}"));
            }
            ratios.Sort();
            ours.Sort();
            node.Sort();
            summary.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {count} | {SaturationCommand.Median(ours):F2} | {SaturationCommand.Median(node):F2} | {SaturationCommand.Median(ratios):F2} | {ratios[0]:F2} to {ratios[^1]:F2} |"));
        }
        Console.WriteLine();
        Console.WriteLine($"one \"RANKING\" a second per connection, {seconds} s measured after {warmup} s, {rounds} pairs per count, loopback");
        Console.WriteLine();
        Console.WriteLine("| connections | p99 ours ms (median) | p99 Node ms (median) | ratio (median) | ratio range |");
        Console.WriteLine("|---:|---:|---:|---:|---|");
        foreach (var line in summary)
            Console.WriteLine(line);
        return 0;
    }

    private static async Task<double> OursAsync(LoadOptions options, string? folder)
    {
        using var server = await TargetServer.StartQuillbeamAsync(folder: folder, rankedList: true);
        return (await LoadCommand.MeasureAsync(server, options)).P99;
    }

    private static async Task<double> NodeAsync(LoadOptions options)
    {
        using var server = await TargetServer.StartNodeAsync();
        return (await LoadCommand.MeasureAsync(server, options)).P99;
    }
}
