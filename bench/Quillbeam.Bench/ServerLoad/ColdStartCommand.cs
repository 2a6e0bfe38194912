using System.Diagnostics;
using System.Globalization;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// "cold-start": from starting the server process to the first answer of a fresh connection (join "/",
/// one "RANKING"), ours and Node's socket.io in turn, each start a new process (ours with a new, empty
/// data folder). The ratio is taken per pair, so the machine's load at that moment counts for both.
/// </summary>
internal static class ColdStartCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = 8;
        string? folder = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--server-folder": folder = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine("usage: cold-start [--rounds R] [--server-folder PUBLISHED_SERVER]");
                    return 2;
            }
        }
        Func<Task<TargetServer>> startOurs = () => TargetServer.StartQuillbeamAsync(folder: folder);
        Console.WriteLine($"our server from {folder ?? "the build folder beside this tool"}");
        // The first start of each pays for the disk cache (and npm's install); not counted.
        await FirstAnswerAsync(startOurs);
        await FirstAnswerAsync(TargetServer.StartNodeAsync);

        Console.WriteLine("| pair | ours ms | Node ms | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        var ratios = new List<double>();
        var ours = new List<double>();
        var node = new List<double>();
        for (var r = 1; r <= rounds; r++)
        {
            var (a, b) = await PairedRun.MeasureAsync(r, () => FirstAnswerAsync(startOurs), () => FirstAnswerAsync(TargetServer.StartNodeAsync));
            ours.Add(a);
            node.Add(b);
            ratios.Add(a / b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r} | {a:F0} | {b:F0} | {a / b:F2} |"));
        }
        ratios.Sort();
        ours.Sort();
        node.Sort();
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start to first answer: ours median {SaturationCommand.Median(ours):F0} ms, Node {SaturationCommand.Median(node):F0} ms; " +
            $"ratio median {SaturationCommand.Median(ratios):F2}, range {ratios[0]:F2} to {ratios[^1]:F2} over {ratios.Count} pairs"));
        return 0;
    }

    private static async Task<double> FirstAnswerAsync(Func<Task<TargetServer>> start)
    {
        var clock = Stopwatch.StartNew();
        using var server = await start();
        var client = new LoadClient(server.SocketIoAddress, new LoadResults());
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        if (!await client.ConnectAndAskAsync(cancel.Token))
            throw new InvalidOperationException($"{server.Name} gave no first answer");
        var took = clock.Elapsed.TotalMilliseconds;
        await client.CloseAsync();
        return took;
    }
}
