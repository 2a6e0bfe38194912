/*
 * Measures round trips of requests to a cluster, with one command playing two parts. Without
 * "--servers" and "--out", RunAsync starts the database and the nodes, and DriveAsync launches
 * this same program again as worker processes, each with a range of connection numbers. A worker
 * goes through WorkAsync: it signs its connections up, prints "ready", waits for a line on its
 * input, runs the load and writes its trips to a file. DriveAsync merges those files into one
 * Trips per kind, and RunAsync prints them as a table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Quillbeam.Bench.Game;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// "singletons": the cluster's grains of which there is one (or one per turn length) under N
/// connections over K nodes on one PostgreSQL: every connection signs up as a guest (timed), then
/// for S seconds some wait in the queue and leave it again ("QV", "CQV": the queue's grain and
/// its store; a "QV" that finds a partner starts a game, and the next one of that player leaves it,
/// a rated end), some chat in the lobby ("SM": the lobby's grain, its store and the fan-out to the
/// subscribers; "SMO" reads its backlog), and the rest ask "RANKING" (the ranking's grain, behind
/// each node's cache). Each kind's round trips, side by side, show whose turns queue up. The
/// connections come from W load processes (one holds at most about 20,000 sockets here).
/// </summary>
internal static class SingletonsCommand
{
    private const string Usage = "usage: singletons [--connections N] [--seconds S] [--nodes K] [--queuers Q] [--turns 1..4] [--queue-every SECONDS] "
        + "[--chatters C] [--chat-per-second R] [--ranking-every SECONDS] [--workers W] [--postgres CONNECTION] [--server-folder BUILD]";

    /// <summary>
    /// The first Turns entries are in use: "--turns 2" plays 60 and 30 seconds.
    /// </summary>
    private static readonly int[] TurnSeconds = [60, 30, 15, 120];

    /// <summary>What every process of the load is told: the roles follow from a connection's number.</summary>
    private sealed record Plan(int Connections, int Seconds, int Queuers, int Turns, int Chatters, double ChatRate, double RankingEvery, double QueueEvery)
    {
        /// <summary>
        /// Numbers ending in 0 queue until Queuers is reached: with Queuers = 2, connections 0 and
        /// 10 do and 20 does not. At most a tenth of the connections can therefore queue, whatever
        /// Queuers says.
        /// </summary>
        public bool IsQueuer(int i) => i % 10 == 0 && i / 10 < Queuers;

        /// <summary>
        /// Numbers ending in 1, so no connection is both queuer and chatter. Those that are neither
        /// ask for the ranking.
        /// </summary>
        public bool IsChatter(int i) => i % 10 == 1 && i / 10 < Chatters;

        /// <summary>
        /// Must stay in step with the options RunAsync parses: a value left out here would leave
        /// the workers on its default. Numbers are written in the invariant culture because they
        /// are parsed in it.
        /// </summary>
        public string[] Args() =>
        [
            "--connections", Connections.ToString(CultureInfo.InvariantCulture), "--seconds", Seconds.ToString(CultureInfo.InvariantCulture),
            "--queuers", Queuers.ToString(CultureInfo.InvariantCulture), "--turns", Turns.ToString(CultureInfo.InvariantCulture),
            "--chatters", Chatters.ToString(CultureInfo.InvariantCulture), "--chat-per-second", ChatRate.ToString(CultureInfo.InvariantCulture),
            "--ranking-every", RankingEvery.ToString(CultureInfo.InvariantCulture), "--queue-every", QueueEvery.ToString(CultureInfo.InvariantCulture),
        ];
    }

    /// <summary>
    /// These names are also the dictionary keys and the first column of the workers' files, so they
    /// may not contain a tab. WorkAsync picks them by index, so a change of order has to be made
    /// there too.
    /// </summary>
    private static readonly string[] Kinds = ["SP guest sign-up (ramp)", "QV answered waiting", "QV answered paired", "CQV (queue leave)", "SM (lobby chat)", "SMO (chat backlog)", "RANKING"];

    public static async Task<int> RunAsync(string[] args)
    {
        var plan = new Plan(20_000, 30, 2_000, 1, 1_000, 20.0, 2.0, 2.0);
        var (nodes, workers) = (3, 2);
        string? postgres = null;
        string? folder = null; // another build of the server (a "before"), else the one beside this tool
        string[]? servers = null;
        var (from, to) = (0, -1);
        string? output = null;
        // Options come in pairs of name and value; a name without a value prints the usage and
        // returns 2.
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            var value = args[i + 1];
            int Int() => int.Parse(value, CultureInfo.InvariantCulture);
            double Real() => double.Parse(value, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--connections": plan = plan with { Connections = Int() }; break;
                case "--seconds": plan = plan with { Seconds = Int() }; break;
                case "--queuers": plan = plan with { Queuers = Int() }; break;
                // Clamped because the number later bounds an index into TurnSeconds: 9 becomes 4,
                // 0 becomes 1.
                case "--turns": plan = plan with { Turns = Math.Clamp(Int(), 1, TurnSeconds.Length) }; break;
                case "--chatters": plan = plan with { Chatters = Int() }; break;
                case "--chat-per-second": plan = plan with { ChatRate = Real() }; break;
                case "--ranking-every": plan = plan with { RankingEvery = Real() }; break;
                // A queuer's round holds its place for 1 s before leaving, so a shorter period
                // could not be kept: 0.5 becomes 1.5.
                case "--queue-every": plan = plan with { QueueEvery = Math.Max(Real(), 1.5) }; break;
                case "--nodes": nodes = Int(); break;
                case "--workers": workers = Int(); break;
                case "--postgres": postgres = value; break;
                case "--server-folder": folder = Path.GetFullPath(value); break;
                // A worker process: its share of the connections against nodes already running.
                case "--servers": servers = value.Split(','); break;
                case "--from": from = Int(); break;
                case "--to": to = Int(); break;
                case "--out": output = value; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Worker mode needs both options. The upper bound is exclusive, and without "--to" the
        // share runs to the last connection.
        if (servers is not null && output is not null)
            return await WorkAsync(plan, servers.Select(s => new Uri(s)).ToArray(), from, to < 0 ? plan.Connections : to, output);

        // Null when a connection string was given, and then there is nothing to dispose. Otherwise
        // it is disposed on leaving the method, after the finally block has stopped the nodes that
        // use it.
        using var privateDatabase = postgres is null ? ClusterLoadCommand.PrivatePostgres.Start() : null;
        var database = ClusterLoadCommand.CreateDatabase(postgres ?? privateDatabase!.ConnectionString);
        var members = new List<TargetServer>();
        try
        {
            // The first node has started before the others are launched side by side. With one
            // node the range is empty; zero nodes would make its count negative, which Range
            // refuses.
            members.Add(await ClusterLoadCommand.StartNodeAsync(database, folder));
            foreach (var started in await Task.WhenAll(Enumerable.Range(1, nodes - 1).Select(_ => ClusterLoadCommand.StartNodeAsync(database, folder))))
                members.Add(started);
            await Task.Delay(TimeSpan.FromSeconds(3)); // every node sees the others
            Console.WriteLine($"load average at the start: {LoadAverage()}");
            var kinds = await DriveAsync(plan, members.Select(m => m.SocketIoAddress.ToString()).ToArray(), workers);
            Console.WriteLine($"load average at the end: {LoadAverage()}");
            Console.WriteLine();
            Console.WriteLine($"{plan.Connections} connections over {nodes} nodes from {workers} load processes; {plan.Queuers} in the queue at {plan.Turns} turn length(s) "
                + $"(\"QV\", 1 s, \"CQV\", every {plan.QueueEvery} s), {plan.Chatters} in the lobby chat ({plan.ChatRate} \"SM\" a second in all), "
                + $"the rest one \"RANKING\" every {plan.RankingEvery} s; {plan.Seconds} s");
            Console.WriteLine();
            Console.WriteLine("| request | answers | lost | p50 ms | p90 ms | p99 ms | max ms |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var name in Kinds)
                Console.WriteLine(kinds[name].Line(name));
        }
        finally
        {
            foreach (var member in members)
                member.Dispose();
        }
        return 0;
    }

    // One process holds at most about 20,000 sockets here (its limit of open files): the connections
    // are shared among worker processes, which sign up, say "ready", and start the load together on "go".
    private static async Task<Dictionary<string, Trips>> DriveAsync(Plan plan, string[] servers, int workers)
    {
        // Holds one result file per worker; they are read back before the finally block deletes
        // the folder.
        var folder = Directory.CreateTempSubdirectory("quillbeam-singletons-");
        var processes = new List<Process>();
        try
        {
            for (var w = 0; w < workers; w++)
            {
                var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
                var assembly = typeof(SingletonsCommand).Assembly.Location;
                // Run through the dotnet host, the process path is the host's and the assembly has
                // to come first among the arguments; run as its own executable, it must not.
                if (!Environment.ProcessPath!.EndsWith(Path.GetFileNameWithoutExtension(assembly), StringComparison.Ordinal))
                    start.ArgumentList.Add(assembly);
                // Worker w takes the numbers from N*w/W up to but not including N*(w+1)/W. Ten
                // connections over three workers give 0-2, 3-5 and 6-9: no gap, no overlap, and
                // the shares differ by one at most.
                foreach (var arg in (string[])["singletons", .. plan.Args(), "--servers", string.Join(',', servers),
                    "--from", (plan.Connections * w / workers).ToString(CultureInfo.InvariantCulture),
                    "--to", (plan.Connections * (w + 1) / workers).ToString(CultureInfo.InvariantCulture),
                    "--out", Path.Combine(folder.FullName, $"worker{w}.txt")])
                    start.ArgumentList.Add(arg);
                processes.Add(Process.Start(start)!);
            }
            foreach (var process in processes)
            {
                // Passes a worker's other lines on until it is ready. A worker that ends early
                // closes its output, and the null line ends the loop instead of hanging it.
                while (await process.StandardOutput.ReadLineAsync() is { } line && line != "ready")
                    Console.WriteLine(line);
            }
            // Sent only after the loop above has finished with all workers, so that one worker's
            // sign-ups do not run into another's measured load.
            foreach (var process in processes)
                await process.StandardInput.WriteLineAsync("go");
            foreach (var process in processes)
            {
                // The output is read to its end before the wait for the exit: a worker blocked on
                // a full pipe would never exit.
                Console.Write(await process.StandardOutput.ReadToEndAsync());
                await process.WaitForExitAsync();
            }
            var kinds = Kinds.ToDictionary(k => k, _ => new Trips());
            foreach (var file in Directory.GetFiles(folder.FullName))
            {
                foreach (var line in File.ReadLines(file))
                {
                    // A line is the kind, a tab, then milliseconds or "lost"; a null trip makes
                    // Add count a loss.
                    var tab = line.IndexOf('\t');
                    var trip = line[(tab + 1)..];
                    kinds[line[..tab]].Add(trip == "lost" ? null : TimeSpan.FromMilliseconds(double.Parse(trip, CultureInfo.InvariantCulture)));
                }
            }
            return kinds;
        }
        finally
        {
            foreach (var process in processes)
                process.Dispose();
            folder.Delete(recursive: true);
        }
    }

    private static async Task<int> WorkAsync(Plan plan, Uri[] servers, int from, int to, string output)
    {
        var kinds = Kinds.ToDictionary(k => k, _ => new Trips());
        // Bound by position, so the order here has to match Kinds.
        var (signUps, queued, paired, queueLeaves, chats, backlogs, rankings) =
            (kinds[Kinds[0]], kinds[Kinds[1]], kinds[Kinds[2]], kinds[Kinds[3]], kinds[Kinds[4]], kinds[Kinds[5]], kinds[Kinds[6]]);
        // Counts from here, so the sign-ups and the wait for "go" use up the 900 s of slack too: a
        // 30 s load has 930 s in all.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(plan.Seconds + 900));
        var mine = Enumerable.Range(from, to - from).ToArray();
        var clients = new Dictionary<int, MixedClient>();
        // At most 32 sign-ups run at once in each worker, so two workers make up to 64. The gate
        // is passed before the client is asked to connect, which keeps the wait for it out of the
        // trip.
        using var gate = new SemaphoreSlim(32);
        var ramp = Stopwatch.StartNew();
        // Filled before the parallel work starts and only read afterwards, so the dictionary needs
        // no lock. Connections go round the nodes by number: with three nodes, number 4 goes to
        // servers[1].
        foreach (var i in mine)
            clients[i] = new MixedClient(servers[i % servers.Length]);
        await Task.WhenAll(mine.Select(async i =>
        {
            await gate.WaitAsync(cancel.Token);
            try
            {
                signUps.Add(await clients[i].ConnectAndSignInAsync(cancel.Token));
            }
            finally
            {
                gate.Release();
            }
        }));
        Console.WriteLine($"  connections {from} to {to - 1}: signed up in {ramp.Elapsed.TotalSeconds:F1} s, {signUps.Lost} lost");

        // Eight rows of nine cells: rows 0 to 4 stay empty and rows 5 to 7 take Pieces[0] to
        // Pieces[26]. Row 6, column 2 gets Pieces[11].
        var grid = new JsonArray();
        for (var r = 0; r < 8; r++)
            grid.Add(new JsonArray(Enumerable.Range(0, 9).Select(c => (JsonNode)(r >= 5 ? RandomPlayerSession.Pieces[(r - 5) * 9 + c] : "")).ToArray()));
        // Preparation before the measured load: queuers deploy their pieces, untimed, and chatters
        // read the backlog once, which is all that the "SMO" row counts. Each deploy needs its own
        // clone, as a JsonNode can have only one parent.
        await Task.WhenAll(mine.Select(async i =>
        {
            if (plan.IsQueuer(i))
                await clients[i].AskAsync("DEPLOY", new JsonObject { ["deploy"] = grid.DeepClone() }, cancel.Token);
            else if (plan.IsChatter(i))
                backlogs.Add(await clients[i].AskAsync("SMO", null, cancel.Token));
        }));
        // DriveAsync looks for exactly this line and holds back its "go" until it has come from
        // each worker.
        Console.WriteLine("ready");
        await Console.In.ReadLineAsync();

        // Counted over the whole plan and not this worker's share, because the rate is for all
        // chatters together: 1,000 chatters at 20 a second speak once every 50 s each. The floor
        // of 0.001 avoids a division by zero.
        var chatterCount = Enumerable.Range(0, plan.Connections).Count(plan.IsChatter);
        var chatEvery = TimeSpan.FromSeconds(chatterCount / Math.Max(plan.ChatRate, 0.001));
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(plan.Seconds);
        // Repeats ask until the load's time is up, one at a time. A round begun before the end is
        // finished even if it runs past it.
        async Task Every(TimeSpan period, Func<Task> ask)
        {
            // A random first delay keeps the connections from asking in step. It is capped at the
            // load's length, so that a longer period does not push the first ask far beyond the
            // end.
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * Math.Min(period.TotalMilliseconds, plan.Seconds * 1000.0)), cancel.Token);
            var next = Stopwatch.GetTimestamp();
            while (DateTime.UtcNow < until)
            {
                await ask();
                // The schedule advances from the planned time, not from the answer. With a period
                // of 2 s and an ask that took 3 s, the next one follows at once and the lost
                // second is caught up later.
                next += (long)(period.TotalSeconds * Stopwatch.Frequency);
                // The time left until the next ask; negative when that is already overdue, and
                // then there is no delay.
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait, cancel.Token);
            }
        }
        await Task.WhenAll(mine.Select(i =>
        {
            var client = clients[i];
            if (plan.IsQueuer(i))
            {
                // Neighbouring queuers get different turn lengths: with two, connection 0 asks for
                // 60 s, 10 for 30 s and 20 for 60 s again.
                var terms = new JsonObject { ["seconds"] = TurnSeconds[i / 10 % plan.Turns] };
                return Every(TimeSpan.FromSeconds(plan.QueueEvery), async () =>
                {
                    // A lost "QV" has no answer to tell waiting from paired, so it is counted
                    // under waiting. AnsweredWaiting is read before this client asks anything
                    // else.
                    var trip = await client.AskAsync("QV", (JsonObject)terms.DeepClone(), cancel.Token);
                    (trip is null || client.AnsweredWaiting ? queued : paired).Add(trip);
                    // Stays in the queue for a second so that others can find it. "CQV" follows
                    // even when "QV" was answered paired.
                    await Task.Delay(1000, cancel.Token);
                    queueLeaves.Add(await client.AskAsync("CQV", null, cancel.Token));
                });
            }
            if (plan.IsChatter(i))
                return Every(chatEvery, async () => chats.Add(await client.AskAsync("SM", new JsonObject { ["msg"] = "hello from " + i }, cancel.Token)));
            return Every(TimeSpan.FromSeconds(plan.RankingEvery), async () => rankings.Add(await client.AskAsync("RANKING", null, cancel.Token)));
        }));
        await Task.WhenAll(clients.Values.Select(c => c.CloseAsync()));
        // Written after the load, so that file access does not disturb the timings.
        await using (var file = new StreamWriter(output))
        {
            foreach (var (name, trips) in kinds)
                foreach (var line in trips.Lines(name))
                    await file.WriteLineAsync(line);
        }
        return 0;
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes; "?" where the system has
    /// no such file.
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>Round trips of one kind of request, in ms; a null is one that never came.</summary>
    private sealed class Trips
    {
        /// <summary>
        /// Guarded by a lock on itself, together with Lost: the connections' tasks add from several
        /// pool threads at once.
        /// </summary>
        private readonly List<double> _ms = [];

        public int Lost { get; private set; }

        /// <summary>
        /// Losses are only counted, so they show in their own column and do not shift the
        /// percentiles.
        /// </summary>
        public void Add(TimeSpan? trip)
        {
            lock (_ms)
            {
                if (trip is { } t)
                    _ms.Add(t.TotalMilliseconds);
                else
                    Lost++;
            }
        }

        public IEnumerable<string> Lines(string name)
        {
            // "R" writes a double so that it parses back to the same value. ToList builds the
            // lines while the lock is held; a lazy sequence would be read after its release.
            lock (_ms)
                return _ms.Select(ms => name + "\t" + ms.ToString("R", CultureInfo.InvariantCulture))
                    .Concat(Enumerable.Repeat(name + "\tlost", Lost)).ToList();
        }

        public string Line(string name)
        {
            lock (_ms)
            {
                // Without an answer there is no last element to take as the maximum, so the row
                // shows dashes and the losses.
                if (_ms.Count == 0)
                    return $"| {name} | 0 | {Lost} | - | - | - | - |";
                // Sorted into a copy: the percentiles need ascending order, and the last element
                // is then the maximum.
                var sorted = _ms.Order().ToArray();
                return string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {sorted.Length} | {Lost} | {GameLoadTest.Percentile(sorted, 0.5):F2} | {GameLoadTest.Percentile(sorted, 0.9):F2} | {GameLoadTest.Percentile(sorted, 0.99):F2} | {sorted[^1]:F1} |");
            }
        }
    }
}
