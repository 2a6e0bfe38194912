using BenchmarkDotNet.Running;
using Quillbeam.Bench.Game;
using Quillbeam.Bench.ServerLoad;

namespace Quillbeam.Bench;

/// <summary>BenchmarkDotNet's switcher, or one of the socket tools: link, load, game-load, watch-load, cluster-load, singletons, reconnect-storm, hostile, tournament, analysis-speed, calibration.</summary>
public static class BenchProgram
{
    public static async Task<int> Main(string[] args)
    {
        // The socket tools are load generators of hundreds of connections: a reply's arrival must not
        // queue behind the connects and sign-ups of the players still arriving, or the generator's
        // own queue shows as the server's latency (traced in a 500-game burst: 15 ms on average
        // between a verdict's send and its receipt, 1.3 ms with the pool started at this size).
        // BenchmarkDotNet's benchmarks run in processes of their own, with their own settings.
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), completions);
        if (args.Length > 0 && args[0] == "link")
            return await SocketIo.LinkBenchmark.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "load")
            return await LoadCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "tournament")
            return Tournament.TournamentCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "analysis-speed")
            return Analysis.AnalysisSpeedCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "calibration")
            return Analysis.CalibrationCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "saturate")
            return await SaturationCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] is "client-start" or "client-idle" or "client-game")
            return await Client.ClientFiguresCommand.RunAsync(args[0], args[1..]);
        if (args.Length > 0 && args[0] == "latency")
            return await LatencyCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "cold-start")
            return await ColdStartCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "hostile")
            return await Hostile.HostileCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "cluster-load")
            return await ClusterLoadCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "singletons")
            return await SingletonsCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "reconnect-storm")
            return await ReconnectStormCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "watch-load")
            return await Watch.WatchLoadCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "watch-spectators")
            return await Watch.SpectatorCrowd.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "game-load")
            return await GameLoadCommand.RunAsync(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(LoadCommand).Assembly).Run(args);
        return 0;
    }
}
