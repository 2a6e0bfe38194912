using System.Globalization;
using Quillbeam.Bench.Game;
using Quillbeam.Bench.ServerLoad;

namespace Quillbeam.Bench.Watch;

/// <summary>
/// "watch-load --sockets": the same comparison against a server process of its own, every player and
/// spectator a WebSocket of its own on loopback. Two players a game, paired by the queue; in
/// alternate rounds each game is watched from its first move by the same number of spectators (their
/// sockets signed in before the round, in a process of their own) or by nobody (no spectator sockets at all).
/// </summary>
internal static class SocketWatchLoad
{
    private static readonly TimeSpan RoundLimit = TimeSpan.FromMinutes(10);

    public static async Task<int> RunAsync(int games, int spectators, int moves, int rounds, (TimeSpan Min, TimeSpan Max) think, string? serverFolder)
    {
        // A longer turn than the server's 60 s: the first turn of the first games runs while the last
        // players arrive and the spectators come in, before anybody may move.
        using var server = await TargetServer.StartQuillbeamAsync([.. TargetServer.NoLimits, "--turn-seconds", "300"], folder: serverFolder);
        Console.WriteLine($"server: {(serverFolder is null ? "the Release build beside this tool" : "the server in " + serverFolder)}, at {server.Address}");
        // A fresh server compiles its code paths on first use: a short unmeasured round, watched, first.
        await RoundAsync(server, Math.Min(games, 50), spectators, 10, think);
        Console.WriteLine("| Round | Spectators a game | Moves | p50 ms | p90 ms | p99 ms | server CPU s | players' CPU s | spectators' CPU s | load before | load after |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var without = new List<double>();
        var with = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var watched in new[] { false, true })
            {
                var loadBefore = LoadAverage();
                var measured = await RoundAsync(server, games, watched ? spectators : 0, moves, think);
                var trips = measured.Trips;
                var p99 = Percentile(trips, 0.99);
                (watched ? with : without).Add(p99);
                Console.WriteLine($"| {round + 1} | {(watched ? spectators : 0)} | {trips.Length:N0} | {Percentile(trips, 0.5):F2} | " +
                                  $"{Percentile(trips, 0.9):F2} | {p99:F2} | {measured.ServerCpu.TotalSeconds:F1} | {measured.PlayersCpu.TotalSeconds:F1} | " +
                                  $"{measured.SpectatorsCpu.TotalSeconds:F1} | {loadBefore} | {LoadAverage()} |");
            }
        }
        var (a, b) = (Median(without), Median(with));
        Console.WriteLine($"median p99: without spectators {a:F2} ms, with {b:F2} ms ({b / a:F2}x)");
        return 0;
    }

    /// <summary>One round's round trips (sorted) and the CPU its processes used.</summary>
    private sealed record Round(double[] Trips, TimeSpan ServerCpu, TimeSpan PlayersCpu, TimeSpan SpectatorsCpu);

    private static async Task<Round> RoundAsync(TargetServer server, int games, int spectatorsPerGame, int moves, (TimeSpan Min, TimeSpan Max) think)
    {
        using var cancel = new CancellationTokenSource(RoundLimit);
        using var gate = new SemaphoreSlim(32);
        // The spectators are signed in before the players arrive, in a process of their own: what the
        // round measures is their watching, not their sign-ups nor their receive loops in the timing process.
        using var crowd = spectatorsPerGame == 0 ? null
            : await SpectatorProcess.StartAsync(server.SocketIoAddress, server.DataDir!, games * spectatorsPerGame, spectatorsPerGame);

        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pace = new PlayerPace(AgainstPlayer: true, go.Task, think.Min, think.Max);
        var players = Enumerable.Range(0, 2 * games)
            .Select(i => new RandomPlayerSession(server.Address, i, moves, gate, () => Task.CompletedTask, pace: pace)).ToList();
        var runs = players.Select(p => Task.Run(() => p.RunAsync(cancel.Token))).ToList();
        await Task.WhenAny(Task.WhenAll(players.Select(p => p.Started.Task)), Task.WhenAll(runs)).WaitAsync(cancel.Token);
        if (runs.FirstOrDefault(r => r.IsFaulted) is { } failed)
            await failed;

        // Every game is running and nobody has moved: each gets its spectators now.
        var running = RunningGames.In(server.DataDir!).Count;
        if (running != games)
            throw new InvalidOperationException($"{running} games running, {games} expected");
        if (crowd is not null)
            await crowd.WatchAsync();

        var (serverCpu, playersCpu, spectatorsCpu) = (server.CpuTime(), OwnCpu(), crowd?.CpuTime() ?? TimeSpan.Zero);
        go.SetResult();
        await Task.WhenAll(runs).WaitAsync(cancel.Token);
        var round = new Round(players.SelectMany(p => p.RoundTripsMs).Order().ToArray(), server.CpuTime() - serverCpu, OwnCpu() - playersCpu,
            (crowd?.CpuTime() ?? TimeSpan.Zero) - spectatorsCpu);
        if (players.Sum(p => p.MovesSent) != round.Trips.Length)
            throw new InvalidOperationException("some moves were not answered");
        if (crowd is not null)
            await crowd.DoneAsync();
        return round;
    }

    private static TimeSpan OwnCpu() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
