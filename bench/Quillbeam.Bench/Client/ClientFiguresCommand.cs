using System.Diagnostics;
using System.Globalization;
using Quillbeam.Bench.ServerLoad;

namespace Quillbeam.Bench.Client;

/// <summary>
/// The client's figures against a bare Raylib-cs window measured in the same run, on the current
/// display (Xvfb here), pairs taken in turn so the machine's load counts for both:
///   client-start: process start to the first drawn frame saved as PNG (default launch with the
///                 embedded server, and --server against a running server);
///   client-idle:  CPU while idle on the login screen;
///   client-game:  CPU idle on the match screen mid-game against the computer (turn ring running),
///                 resident memory there, and the frame thread's allocation a turn (--frame-stats).
/// --client PATH measures another build of the client: a Quillbeam.dll (an earlier build, for a before
/// and after) or a published game's launcher (./publish.sh linux-x64, unpacked). --bare PATH does the
/// same for the yardstick: the bare window published as the Linux game is (./publish.sh bare-window),
/// so that a native game is measured against a native window. Each run prints the load average at
/// its start and end.
/// </summary>
internal static class ClientFiguresCommand
{
    public static async Task<int> RunAsync(string figure, string[] args)
    {
        var rounds = 5;
        var seconds = 20;
        var client = Path.Combine(AppContext.BaseDirectory, "Quillbeam.dll");
        var bare = Path.Combine(AppContext.BaseDirectory, "Quillbeam.BareWindow.dll");
        var detail = args.Contains("--detail");
        args = args.Where(a => a != "--detail").ToArray();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--client": client = Path.GetFullPath(args[i + 1]); break;
                case "--bare": bare = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"usage: {figure} [--rounds R] [--seconds S] [--client Quillbeam.dll|LAUNCHER] [--bare Quillbeam.BareWindow.dll|LAUNCHER] [--detail]");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the client figures need a display (e.g. Xvfb :150 -screen 0 1280x800x24, DISPLAY=:150)");
            return 2;
        }
        Console.WriteLine($"client {client}");
        Console.WriteLine($"bare window {bare}");
        Console.WriteLine($"load average at the start: {LoadAverage()}");
        switch (figure)
        {
            case "client-start":
                await StartFiguresAsync(client, bare, rounds);
                break;
            case "client-idle":
                IdleFigures(client, bare, rounds, seconds);
                break;
            case "client-game":
                GameFigures(client, bare, rounds, seconds, detail);
                break;
        }
        Console.WriteLine($"load average at the end: {LoadAverage()}");
        return 0;
    }

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static async Task StartFiguresAsync(string client, string bare, int rounds)
    {
        using var server = await TargetServer.StartQuillbeamAsync();
        // One unmeasured start of each fills the disk cache.
        FirstFrame(bare, []);
        FirstFrame(client, ClientArgs());
        var embedded = new Pairs("default launch (embedded server)");
        var remote = new Pairs("--server " + server.Address);
        for (var r = 0; r < rounds; r++)
        {
            var first = r % 2 == 0;
            embedded.Add(first, () => FirstFrame(client, ClientArgs()), () => FirstFrame(bare, []));
            remote.Add(first, () => FirstFrame(client, [.. ClientArgs(), "--server", server.Address.ToString()]), () => FirstFrame(bare, []));
        }
        Console.WriteLine("start to the first frame saved as PNG, ms (client / bare window)");
        embedded.Print("ms");
        remote.Print("ms");
    }

    private static string[] ClientArgs() =>
        ["--data-dir", Folder(), "--screenshot-frames", "1", "--quit-after-screenshot"];

    private static string Folder() => Path.Combine(Path.GetTempPath(), "quillbeam-bench", Guid.NewGuid().ToString("N"));

    /// <summary>Milliseconds from starting the program to its first frame on disk as a PNG.</summary>
    private static double FirstFrame(string dll, string[] args)
    {
        var png = Path.Combine(Path.GetTempPath(), "quillbeam-bench", Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        var clock = Stopwatch.StartNew();
        using var process = WindowProcess.Start(dll, [.. args, "--screenshot", png]);
        while (!(File.Exists(png) && new FileInfo(png).Length > 0))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{dll} saved no first frame");
            Thread.Sleep(1);
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        File.Delete(png);
        return ms;
    }

    private static void IdleFigures(string client, string bare, int rounds, int seconds)
    {
        var cpu = new Pairs($"CPU idle on the login screen over {seconds} s");
        for (var r = 0; r < rounds; r++)
            cpu.Add(r % 2 == 0, () => IdleCpu(client, ["--data-dir", Folder()], seconds), () => IdleCpu(bare, [], seconds));
        Console.WriteLine("CPU seconds per second (client / bare window)");
        cpu.Print("cores");
    }

    private static double IdleCpu(string dll, string[] args, int seconds, Action<WindowProcess>? before = null)
    {
        using var process = WindowProcess.Start(dll, args, stdin: before != null);
        Thread.Sleep(5000);
        before?.Invoke(process);
        var a = process.CpuSeconds();
        Thread.Sleep(seconds * 1000);
        return (process.CpuSeconds() - a) / seconds;
    }

    private static void GameFigures(string client, string bare, int rounds, int seconds, bool detail)
    {
        var cpu = new Pairs($"CPU idle on the match screen mid-game over {seconds} s");
        var memory = new Pairs("resident memory during the game (RSS)");
        var proportional = new Pairs("proportional memory during the game (PSS)");
        var allocations = new List<string>();
        for (var r = 0; r < rounds; r++)
        {
            var folder = Folder();
            double gameCpu = 0, gameRss = 0, gamePss = 0, bareCpu = 0, bareRss = 0, barePss = 0;
            void Game()
            {
                using var p = WindowProcess.Start(client, ["--data-dir", folder, "--automation", "--frame-stats"], stdin: true);
                IntoAGame(p);
                Thread.Sleep(2000);
                var a = p.CpuSeconds();
                var threads = p.ThreadCpuSeconds();
                Thread.Sleep(seconds * 1000);
                gameCpu = (p.CpuSeconds() - a) / seconds;
                gameRss = p.ResidentBytes() / 1048576.0;
                gamePss = p.ProportionalBytes() / 1048576.0;
                if (detail) PrintThreads("the client", threads, p.ThreadCpuSeconds(), seconds);
                var log = File.ReadLines(Path.Combine(folder, "quillbeam.log")).ToList();
                var stats = log.LastOrDefault(l => l.Contains("frames drawn:"));
                if (stats != null) allocations.Add(stats[(stats.IndexOf("frames drawn:", StringComparison.Ordinal))..]);
                var managed = log.LastOrDefault(l => l.Contains("memory: managed"));
                if (managed != null) allocations.Add(managed[(managed.IndexOf("memory:", StringComparison.Ordinal))..]);
                if (detail)
                {
                    Console.WriteLine($"the client, {gameRss:0.0} MB resident:");
                    MemoryMap.Print(p.Pid);
                }
            }
            void Bare()
            {
                using var p = WindowProcess.Start(bare, []);
                Thread.Sleep(2000);
                var a = p.CpuSeconds();
                var threads = p.ThreadCpuSeconds();
                Thread.Sleep(seconds * 1000);
                bareCpu = (p.CpuSeconds() - a) / seconds;
                bareRss = p.ResidentBytes() / 1048576.0;
                barePss = p.ProportionalBytes() / 1048576.0;
                if (detail) PrintThreads("the bare window", threads, p.ThreadCpuSeconds(), seconds);
                if (detail)
                {
                    Console.WriteLine($"the bare window, {bareRss:0.0} MB resident:");
                    MemoryMap.Print(p.Pid, 10);
                }
            }
            if (r % 2 == 0) { Game(); Bare(); } else { Bare(); Game(); }
            cpu.AddValues(gameCpu, bareCpu);
            memory.AddValues(gameRss, bareRss);
            proportional.AddValues(gamePss, barePss);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  pair {r + 1}: CPU {gameCpu:0.####} / {bareCpu:0.####} cores, RSS {gameRss:0.0} / {bareRss:0.0} MB, PSS {gamePss:0.0} / {barePss:0.0} MB; load {LoadAverage()}"));
        }
        Console.WriteLine("CPU seconds per second, and MB resident (client / bare window)");
        cpu.Print("cores");
        memory.Print("MB");
        proportional.Print("MB");
        Console.WriteLine("the client's own frame statistics in the game (last period of each run):");
        foreach (var line in allocations) Console.WriteLine("  " + line);
    }

    /// <summary>Where the CPU of a window went over the idle span: each thread's share, by name.</summary>
    private static void PrintThreads(string who, Dictionary<int, (string Name, double Seconds)> before, Dictionary<int, (string Name, double Seconds)> after, int seconds)
    {
        var byName = new Dictionary<string, (int Count, double Seconds)>();
        foreach (var (id, t) in after)
        {
            var used = t.Seconds - (before.TryGetValue(id, out var b) ? b.Seconds : 0);
            var sum = byName.GetValueOrDefault(t.Name);
            byName[t.Name] = (sum.Count + 1, sum.Seconds + used);
        }
        Console.WriteLine($"{who}'s threads, CPU seconds per second over the span ({after.Count} threads):");
        foreach (var (name, t) in byName.Where(t => t.Value.Seconds > 0).OrderByDescending(t => t.Value.Seconds))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {t.Seconds / seconds,7:0.0000}  {name} (x{t.Count})"));
    }

    /// <summary>Guest, PLAY, deploy, START, the computer at its normal level; returns once the game has begun.</summary>
    private static void IntoAGame(WindowProcess p)
    {
        var n = 0;
        string Do(string command, double seconds = 30)
        {
            var id = "b" + n++;
            p.Send(id + " " + command);
            return p.WaitReply(id, TimeSpan.FromSeconds(seconds)) ?? throw new TimeoutException($"no answer to \"{command}\"");
        }
        bool Shown(string name) => Do("dump " + name).Contains("\"shown\":true", StringComparison.Ordinal);
        void WaitShown(string name, double seconds = 40)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
            while (!Shown(name))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException(name + " never showed");
                Thread.Sleep(200);
            }
        }
        void WaitGone(string name)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Shown(name) && DateTime.UtcNow < until) Thread.Sleep(200);
        }
        WaitShown("btn_Guest");
        Thread.Sleep(1500); // the link comes up
        Do("tap btn_Guest");
        WaitShown("Dashboard_Screen");
        Thread.Sleep(6000); // past the automatic login
        WaitGone("preloader");
        Do("tap btn_Play");
        WaitShown("deploy_Button");
        WaitGone("preloader");
        Do("tap deploy_Button");
        WaitShown("start_Button");
        WaitGone("preloader");
        Do("tap start_Button");
        WaitShown("playwithPopup");
        Do("tap btn_play_ai");
        WaitShown("levelPopup");
        Do("tap btn_level_play"); // normal, the first time
        WaitShown("surrender_Button");
    }

    /// <summary>Paired measurements of the client and its yardstick, with each pair's ratio.</summary>
    private sealed class Pairs(string what)
    {
        private readonly List<(double Client, double Bare)> _values = new();

        public void Add(bool clientFirst, Func<double> client, Func<double> bare)
        {
            double c, b;
            if (clientFirst) { c = client(); b = bare(); }
            else { b = bare(); c = client(); }
            AddValues(c, b);
        }

        public void AddValues(double client, double bare) => _values.Add((client, bare));

        public void Print(string unit)
        {
            var ratios = _values.Select(v => v.Client / v.Bare).Order().ToList();
            var c = _values.Select(v => v.Client).Order().ToList();
            var b = _values.Select(v => v.Bare).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {what}: client median {SaturationCommand.Median(c):0.###} {unit} ({c[0]:0.###} to {c[^1]:0.###}), bare window {SaturationCommand.Median(b):0.###} ({b[0]:0.###} to {b[^1]:0.###}); ratio median {SaturationCommand.Median(ratios):0.###}, range {ratios[0]:0.###} to {ratios[^1]:0.###} over {ratios.Count} pairs"));
            Console.WriteLine("    pairs in the order taken (client / bare window): " + string.Join(", ",
                _values.Select(v => string.Create(CultureInfo.InvariantCulture, $"{v.Client:0.###} / {v.Bare:0.###}"))));
        }
    }
}
