/*
 * Measures how long one "req"/"res" exchange takes and how much it allocates, using this project's
 * client against a node process started for the run. RunAsync finds the interop folder, starts the
 * server, connects, and sends one reused request repeatedly, first unmeasured and then timed.
 * Socket callbacks only release semaphores, and RoundTrip blocks on one of them, so a single
 * request is outstanding at any time. The sorted timings give the percentiles, while the
 * process-wide GC counters give the allocation figures.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillbeam.SocketIo;

namespace Quillbeam.Bench.SocketIo;

/// <summary>
/// Sequential "req"/"res" round trips of our client against the official socket.io
/// server (node, loopback): latency median and p99, and bytes allocated per round trip
/// in this process (everything: emit, receive, parse, dispatch).
///   dotnet run -c Release --project bench/Quillbeam.Bench -- link [round-trips]
/// </summary>
public static class LinkBenchmark
{
    /// <summary>
    /// These round trips go untimed, so JIT compilation and first-use set-up weigh less on the
    /// percentiles.
    /// </summary>
    private const int Warmup = 2_000;
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Returns 0 after printing the results and 1 when the npm packages are missing or the
    /// connection does not open. A dropped link or a late answer ends the run with an exception
    /// from RoundTrip.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // A missing, non-numeric, zero or negative argument falls back to 10,000, so the
        // percentile indexes below have at least one entry.
        int count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10_000;
        var interopDir = FindInteropDir();
        if (interopDir is null || !Directory.Exists(Path.Combine(interopDir, "node_modules", "socket.io")))
        {
            Console.Error.WriteLine("tests/interop/node_modules is missing: run `npm ci` in tests/interop first.");
            return 1;
        }

        // Disposal runs in reverse order of declaration, so the client closes before the node
        // process is killed.
        using var server = NodeEchoServer.Start(interopDir);
        using var answered = new SemaphoreSlim(0);
        await using var client = new SocketIoClient(new Uri($"http://127.0.0.1:{server.Port}"));
        using var opened = new SemaphoreSlim(0);
        // Both handlers must be registered before Start, or an early event could be missed.
        client.On("open", _ => opened.Release());
        client.On("res", _ => answered.Release());
        client.Start();
        if (!await opened.WaitAsync(TimeSpan.FromSeconds(15)))
        {
            Console.Error.WriteLine("could not connect to the node echo server");
            return 1;
        }

        // A request of the usual size: an envelope with a few fields.
        var data = new JsonObject { ["email"] = "player@example.com", ["password"] = "correct horse battery", ["seq"] = 0 };
        var request = new JsonObject { ["en"] = "LG", ["data"] = data };

        for (int i = 0; i < Warmup; i++) RoundTrip(client, answered, data, request, i);

        // Allocated before the baseline is read, so the array does not count towards the bytes per
        // round trip.
        var ticks = new long[count];
        // Clears the warm-up's garbage first, so it does not bring on a gen0 collection inside the
        // measured loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        // This counter only grows and covers every thread, so the difference includes the client's
        // receiving work and is not lowered by collections.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RoundTrip(client, answered, data, request, i);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var total = Stopwatch.GetElapsedTime(started);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        int collections = GC.CollectionCount(0) - gen0;

        Array.Sort(ticks);
        // With a Frequency of 10,000,000, for example, 250 ticks become 25 us.
        double Us(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        Console.WriteLine($"round trips:        {count:N0} sequential, our client -> official socket.io server (node {NodeVersion()}), loopback");
        Console.WriteLine($"median:             {Us(ticks[count / 2]):F1} us");
        // For 10,000 round trips this is index 9,900 of the sorted array; the index stays below
        // count for any positive count.
        Console.WriteLine($"p99:                {Us(ticks[(int)(count * 0.99)]):F1} us");
        Console.WriteLine($"max:                {Us(ticks[^1]):F1} us");
        Console.WriteLine($"throughput:         {count / total.TotalSeconds:N0} round trips/s");
        Console.WriteLine($"allocated:          {allocated / (double)count:N0} bytes per round trip (target <= 4,096)");
        Console.WriteLine($"gen0 collections:   {collections}");
        return 0;
    }

    private static void RoundTrip(SocketIoClient client, SemaphoreSlim answered, JsonObject data, JsonObject request, int seq)
    {
        // The request holds this same object under "data", so the assignment changes the nested
        // field without rebuilding the envelope.
        data["seq"] = seq;
        if (!client.Emit("req", request)) throw new InvalidOperationException("the link dropped during the benchmark");
        // An answer that arrives before this wait is kept in the semaphore's count, so it is not
        // lost.
        if (!answered.Wait(AnswerTimeout)) throw new TimeoutException("no answer within " + AnswerTimeout);
    }

    /// <summary>
    /// Walks up from the build output folder until a parent holds tests/interop/echo-server.js, and
    /// returns null once the root is passed.
    /// </summary>
    private static string? FindInteropDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "interop");
            if (File.Exists(Path.Combine(candidate, "echo-server.js"))) return candidate;
        }
        return null;
    }

    private static string NodeVersion()
    {
        // Called only after measuring, so starting this process does not affect the figures. A
        // node that cannot be started yields "?" instead of losing the report.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true });
            return p?.StandardOutput.ReadToEnd().Trim() ?? "?";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "?";
        }
    }
}
