using System.Diagnostics;
using System.Globalization;
using Quillbeam.Bench.Game;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// "reconnect-storm": three nodes on one PostgreSQL behind HAProxy (deploy/haproxy.cfg as shipped),
/// G games against the computer played at a human pace, player i on node i mod 3; then one node is
/// killed with SIGKILL. Its players come back through HAProxy, sign in again by their `_id` and must
/// get "RESUME" (or "WD" where the game ended meanwhile); each resumed game must still answer a
/// surrender with its end. Reports the time from the kill until each affected player was back,
/// how long the survivors took to declare the node dead, games lost and errors.
/// </summary>
internal static class ReconnectStormCommand
{
    private const string Usage = "usage: reconnect-storm [--games G] [--moves M] [--pace-ms P] [--play S] [--patience S] [--postgres CONNECTION]";

    public static async Task<int> RunAsync(string[] args)
    {
        var games = 2_000;
        var moves = 400;
        var pace = 500;
        var play = 15;
        var patience = 30;
        string? postgres = null;
        if (!CommandOptions.TryRead(args, Usage, new Dictionary<string, Action<string>>
        {
            ["--games"] = value => games = CommandOptions.Int(value),
            ["--moves"] = value => moves = CommandOptions.Int(value),
            ["--pace-ms"] = value => pace = CommandOptions.Int(value),
            ["--play"] = value => play = CommandOptions.Int(value),
            ["--patience"] = value => patience = CommandOptions.Int(value),
            ["--postgres"] = value => postgres = value,
        }))
            return 2;

        Console.WriteLine($"load average at the start: {LoadAverage()}");
        using var privateDatabase = postgres is null ? ClusterLoadCommand.PrivatePostgres.Start() : null;
        var database = ClusterLoadCommand.CreateDatabase(postgres ?? privateDatabase!.ConnectionString);
        var nodes = new List<TargetServer>();
        try
        {
            nodes.Add(await ClusterLoadCommand.StartNodeAsync(database));
            nodes.AddRange(await Task.WhenAll(Enumerable.Range(1, 2).Select(_ => ClusterLoadCommand.StartNodeAsync(database))));
            await MembershipProbe.WaitActiveAsync(nodes, 3, TimeSpan.FromSeconds(60));
            using var balancer = await ShippedBalancer.StartAsync(nodes.Select(n => n.Address).ToList());
            await MembershipProbe.WaitHealthyAsync(balancer.Address, TimeSpan.FromSeconds(30));
            return await StormAsync(nodes, balancer, games, moves, TimeSpan.FromMilliseconds(pace), play, TimeSpan.FromSeconds(patience));
        }
        finally
        {
            foreach (var node in nodes)
                node.Dispose();
            Console.WriteLine($"load average at the end: {LoadAverage()}");
        }
    }

    private static async Task<int> StormAsync(List<TargetServer> nodes, ShippedBalancer balancer, int games, int moves, TimeSpan pace, int play,
        TimeSpan patience)
    {
        const int victim = 1;
        var clock = new StormClock(patience);
        using var gate = new SemaphoreSlim(32);
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        var players = Enumerable.Range(0, games)
            .Select(i => new StormPlayer(nodes[i % nodes.Count].Address, balancer.Address, i, moves, pace, gate, clock)).ToList();
        var runs = players.Select(p => Task.Run(() => p.RunAsync(stop.Token))).ToList();

        // Everyone signed up and playing, then the games run a while before the kill.
        var arrival = Stopwatch.StartNew();
        while (players.Count(p => p.Moves.Count > 0) < games * 9 / 10 && arrival.Elapsed < TimeSpan.FromMinutes(2) && runs.Any(r => !r.IsCompleted))
            await Task.Delay(200);
        Console.WriteLine($"{players.Count(p => p.Moves.Count > 0)} of {games} games under way after {arrival.Elapsed.TotalSeconds:F1} s; playing {play} s more");
        await Task.Delay(TimeSpan.FromSeconds(play));

        Console.WriteLine($"load average at the kill: {LoadAverage()}; {players.Count(p => p.InGame)} games running");
        clock.Kill();
        nodes[victim].KillHard();
        var survivors = nodes.Where((_, i) => i != victim).ToList();
        var declared = await MembershipProbe.TimeUntilActiveAsync(survivors, 2, clock, TimeSpan.FromSeconds(60));

        try
        {
            await Task.WhenAll(runs).WaitAsync(patience + TimeSpan.FromSeconds(90));
        }
        catch (Exception)
        {
            // counted below, per player
        }
        StormReport.Print(players, runs, nodes[victim].Address, declared, patience);
        return players.Zip(runs).Any(p => p.Second.IsFaulted || p.Second.IsCanceled || !p.Second.IsCompleted
                                          || p.First.Outcome.StartsWith("not back", StringComparison.Ordinal) || p.First.Outcome.Contains("no WD", StringComparison.Ordinal))
            ? 1
            : 0;
    }

    internal static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
}
