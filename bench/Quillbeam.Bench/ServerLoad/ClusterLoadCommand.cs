using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Quillbeam.Bench.Game;
using Quillbeam.Tests.Shared.Cluster;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// "cluster-load": the same two loads on one server alone (its SQLite default) and on a cluster of
/// three nodes sharing one PostgreSQL, in the same run: N connections spread over the nodes, each
/// asking "RANKING" once a second; then G games against the computer, their players spread
/// over the nodes. Prints both side by side. Everything on loopback; a private PostgreSQL is started
/// in a temporary folder unless --postgres names one.
/// </summary>
internal static class ClusterLoadCommand
{
    private const string Usage = "usage: cluster-load [--connections N] [--seconds S] [--games G] [--moves M] [--nodes K] [--postgres CONNECTION]";

    public static async Task<int> RunAsync(string[] args)
    {
        var connections = 10_000;
        var seconds = 30;
        var games = 2_000;
        var moves = 30;
        var nodes = 3;
        string? postgres = null;
        if (!CommandOptions.TryRead(args, Usage, new Dictionary<string, Action<string>>
        {
            ["--connections"] = value => connections = CommandOptions.Int(value),
            ["--seconds"] = value => seconds = CommandOptions.Int(value),
            ["--games"] = value => games = CommandOptions.Int(value),
            ["--moves"] = value => moves = CommandOptions.Int(value),
            ["--nodes"] = value => nodes = CommandOptions.Int(value),
            ["--postgres"] = value => postgres = value,
        }))
            return 2;

        using var privateDatabase = postgres is null ? PrivatePostgres.Start() : null;
        var admin = postgres ?? privateDatabase!.ConnectionString;
        var load = new LoadOptions { Connections = connections, Seconds = seconds, Warmup = 5 };
        var rankingLines = new List<string>();
        var gameRuns = new List<GameRunFigures>();

        Console.WriteLine("== one server alone (SQLite)");
        using (var alone = await TargetServer.StartQuillbeamAsync())
        {
            rankingLines.Add((await LoadCommand.MeasureAsync([alone], "one server (SQLite)", load)).Line);
            gameRuns.Add(await GamesAsync("one server (SQLite)", [alone], games, moves));
        }

        var database = CreateDatabase(admin);
        Console.WriteLine($"== a cluster of {nodes} nodes on PostgreSQL");
        var members = new List<TargetServer>();
        try
        {
            members.Add(await StartNodeAsync(database));
            foreach (var started in await Task.WhenAll(Enumerable.Range(1, nodes - 1).Select(_ => StartNodeAsync(database))))
                members.Add(started);
            await Task.Delay(TimeSpan.FromSeconds(3)); // every node sees the others
            var name = $"cluster of {nodes} (PostgreSQL)";
            rankingLines.Add((await LoadCommand.MeasureAsync(members, name, load)).Line);
            gameRuns.Add(await GamesAsync(name, members, games, moves));
        }
        finally
        {
            foreach (var member in members)
                member.Dispose();
        }

        Console.WriteLine();
        Console.WriteLine($"{connections} connections, one \"RANKING\" a second each for {seconds} s after 5 s of warm-up");
        Console.WriteLine();
        Console.WriteLine("| servers | answers | errors | p50 ms | p99 ms | max ms | RSS before MB | RSS after MB | per connection KB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var line in rankingLines)
            Console.WriteLine(line);
        Console.WriteLine();
        Console.WriteLine($"{games} games against the computer, each starting as its player arrives, up to {moves} moves each (move round trip: \"TT\" sent to its verdict)");
        Console.WriteLine();
        Console.WriteLine(GameRunFigures.MovesHeader);
        foreach (var run in gameRuns)
            Console.WriteLine(run.MovesLine());
        Console.WriteLine();
        Console.WriteLine("Guest sign-up round trip (\"SP\" sent to its answer; 32 players connecting at a time); burst: first sign-up asked to last answered");
        Console.WriteLine();
        Console.WriteLine(GameRunFigures.SignUpsHeader);
        foreach (var run in gameRuns)
            Console.WriteLine(run.SignUpsLine());
        if (gameRuns.Count == 2)
            Console.WriteLine(GameRunFigures.Ratio(gameRuns[1], gameRuns[0]));
        Console.WriteLine();
        Console.WriteLine("Move round trip during the burst (answered before the last sign-up was) and after it");
        Console.WriteLine();
        Console.WriteLine(GameRunFigures.SplitHeader);
        foreach (var run in gameRuns)
            Console.WriteLine(run.SplitLine());
        return 0;
    }

    private static async Task<GameRunFigures> GamesAsync(string name, IReadOnlyList<TargetServer> servers, int games, int moves)
    {
        var addresses = servers.Select(s => s.Address).ToList();
        // A short unmeasured round first: the nodes compile their code paths on first use.
        await GameLoadTest.RunAsync(addresses, Math.Min(100, games), 10, TimeSpan.FromMinutes(2), together: false, report: false);
        var players = new List<RandomPlayerSession>();
        // Each game starts as its player arrives (32 connecting at a time), as players come to a real server.
        var code = await GameLoadTest.RunAsync(addresses, games, moves, TimeSpan.FromMinutes(10), together: false, played: players);
        return new GameRunFigures(name, players, Lost: code != 0);
    }

    internal static Task<TargetServer> StartNodeAsync(string database, string? folder = null) =>
        TargetServer.StartQuillbeamAsync(TargetServer.NoLimits.Concat(
        [
            "--store", "postgres", "--database", database, "--cluster",
            "--silo-port", ClusterPorts.Free().ToString(CultureInfo.InvariantCulture),
            "--gateway-port", ClusterPorts.Free().ToString(CultureInfo.InvariantCulture),
            "--code-key", new string('a', 64),
        ]), folder: folder);

    internal static string CreateDatabase(string admin)
    {
        var name = "qbbench_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 50 }.ConnectionString;
    }

    /// <summary>The tests' private PostgreSQL (tools/test-postgres.sh) in a temporary folder, stopped at the end.</summary>
    internal sealed class PrivatePostgres : IDisposable
    {
        private readonly string _script;
        private readonly string _folder;

        private PrivatePostgres(string script, string folder, string connectionString)
        {
            _script = script;
            _folder = folder;
            ConnectionString = connectionString;
        }

        public string ConnectionString { get; }

        public static PrivatePostgres Start()
        {
            var script = FindScript();
            var folder = Path.Combine(Path.GetTempPath(), "quillbeam-bench-pg-" + Guid.NewGuid().ToString("N"));
            var output = Run(script, "start", Path.Combine(folder, "pg"));
            return new PrivatePostgres(script, folder, output.Trim().Split('\n')[^1]);
        }

        public void Dispose()
        {
            Run(_script, "stop", Path.Combine(_folder, "pg"));
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private static string Run(string script, string verb, string folder)
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { script, verb, folder })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"tools/test-postgres.sh {verb} failed");
            return output;
        }

        private static string FindScript()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tools", "test-postgres.sh");
                if (File.Exists(candidate))
                    return candidate;
            }
            throw new FileNotFoundException("tools/test-postgres.sh not found above the build folder");
        }
    }
}
