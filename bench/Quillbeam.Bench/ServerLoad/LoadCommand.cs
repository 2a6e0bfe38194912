using System.Globalization;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// "load": N guests on loopback, each asking "RANKING" once a second for S seconds, against our server
/// and against the official Node socket.io server answering the same messages. Prints errors,
/// answer times and the server's memory per connection (its RSS before and after the connections).
/// </summary>
internal static class LoadCommand
{
    private const int ParallelConnects = 64;

    public static async Task<int> RunAsync(string[] args)
    {
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: load [--connections N] [--seconds S] [--warmup W] [--target quillbeam|node|both] [--timeline]");
            return 2;
        }
        var reports = new List<string>();
        if (options.Target is "quillbeam" or "both")
        {
            using var server = await TargetServer.StartQuillbeamAsync(rankedList: true);
            reports.Add((await MeasureAsync(server, options)).Line);
        }
        if (options.Target is "node" or "both")
        {
            using var server = await TargetServer.StartNodeAsync();
            reports.Add((await MeasureAsync(server, options)).Line);
        }
        Console.WriteLine();
        Console.WriteLine($"{options.Connections} connections, one \"RANKING\" a second each for {options.Seconds} s after {options.Warmup} s of warm-up, loopback");
        Console.WriteLine();
        Console.WriteLine("| server | answers | errors | p50 ms | p99 ms | max ms | RSS before MB | RSS after MB | per connection KB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var line in reports)
            Console.WriteLine(line);
        return 0;
    }

    /// <summary>One server under the load of <paramref name="options"/>: its table line and its p99 in ms.</summary>
    internal static Task<(string Line, double P99)> MeasureAsync(TargetServer server, LoadOptions options) =>
        MeasureAsync([server], server.Name, options);

    /// <summary>
    /// The same load spread over several servers (the nodes of a cluster): connection i goes to
    /// server i mod n; the memory is the sum over the servers.
    /// </summary>
    internal static async Task<(string Line, double P99)> MeasureAsync(IReadOnlyList<TargetServer> servers, string name, LoadOptions options)
    {
        foreach (var server in servers)
            Console.WriteLine($"{server.Name} at {server.Address}");
        await Task.Delay(1000);
        var before = servers.Sum(s => s.ResidentBytes());
        var results = new LoadResults();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(options.Warmup + options.Seconds + 120));
        var clients = new LoadClient[options.Connections];
        using var gate = new SemaphoreSlim(ParallelConnects);
        var failedConnects = 0;
        await Task.WhenAll(Enumerable.Range(0, options.Connections).Select(async i =>
        {
            await gate.WaitAsync(cancel.Token);
            try
            {
                clients[i] = new LoadClient(servers[i % servers.Count].SocketIoAddress, results);
                if (!await clients[i].ConnectAndSignInAsync(cancel.Token))
                    Interlocked.Increment(ref failedConnects);
            }
            finally
            {
                gate.Release();
            }
        }));
        Console.WriteLine($"  {options.Connections - failedConnects} connected and signed in, {failedConnects} failed");

        var countFrom = DateTime.UtcNow + TimeSpan.FromSeconds(options.Warmup);
        var until = countFrom + TimeSpan.FromSeconds(options.Seconds);
        await Task.WhenAll(clients.Select(c => c.RunAsync(countFrom, until, cancel.Token)));
        var after = servers.Sum(s => s.ResidentBytes());
        if (options.Timeline)
            results.PrintTimeline();
        var errors = results.Errors + failedConnects;
        Console.WriteLine($"  {results.Answers} answers, {errors} errors ({failedConnects} failed connections, {results.ErrorDetail})");
        await Task.WhenAll(clients.Select(c => c.CloseAsync()));

        var perConnection = (after - before) / 1024.0 / options.Connections;
        return (string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {results.Answers} | {errors} | {results.Percentile(50):F2} | {results.Percentile(99):F2} | {results.Percentile(100):F1} | {before / 1048576.0:F1} | {after / 1048576.0:F1} | {perConnection:F1} |"),
            errors > 0 ? double.PositiveInfinity : results.Percentile(99));
    }
}
