using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>A server under load, as its own process on loopback, so its memory can be read from outside.</summary>
internal sealed partial class TargetServer : IDisposable
{
    private readonly Process _process;
    private readonly string? _dataDir;

    private TargetServer(Process process, Uri address, string name, string? dataDir)
    {
        _process = process;
        Address = address;
        Name = name;
        _dataDir = dataDir;
    }

    public string Name { get; }

    /// <summary>The server's data folder (its database among it); null for a server that is not ours.</summary>
    public string? DataDir => _dataDir;

    public Uri Address { get; }

    public Uri SocketIoAddress => new($"ws://{Address.Authority}/socket.io/?EIO=4&transport=websocket");

    /// <summary>The resident memory of the process, in bytes.</summary>
    public long ResidentBytes()
    {
        _process.Refresh();
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return _process.WorkingSet64;
    }

    /// <summary>User and system CPU time the process has used so far.</summary>
    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    /// <summary>
    /// Our server with its limits per remote address off (every simulated player comes from loopback),
    /// plus <paramref name="extraArgs"/>; <paramref name="onOutput"/> sees each line it writes. From
    /// <paramref name="folder"/> (a published server) when given, else from beside this tool. With
    /// <paramref name="rankedList"/> its data folder starts with the players of a full ranking list.
    /// </summary>
    public static Task<TargetServer> StartQuillbeamAsync(IEnumerable<string>? extraArgs = null, Action<string>? onOutput = null, string? folder = null,
        bool rankedList = false)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quillbeam-load", Guid.NewGuid().ToString("N"));
        if (rankedList)
            RankedPlayers.Seed(dataDir);
        // A published folder has the server's own launcher (needed when it carries its runtime).
        var launcher = folder is null ? null : Path.Combine(folder, "Quillbeam.Server");
        var start = launcher is not null && File.Exists(launcher) ? new ProcessStartInfo(launcher) : new ProcessStartInfo("dotnet");
        if (start.FileName == "dotnet")
            start.ArgumentList.Add(Path.Combine(folder ?? AppContext.BaseDirectory, "Quillbeam.Server.dll"));
        foreach (var arg in new[] { "--port", "0", "--data-dir", dataDir, "--log-level", "Warning" })
            start.ArgumentList.Add(arg);
        foreach (var arg in extraArgs ?? NoLimits)
            start.ArgumentList.Add(arg);
        // NAME=VALUE;... for our server only: a runtime setting tried on the server must not change the
        // load generator, which is a .NET process too.
        foreach (var pair in (Environment.GetEnvironmentVariable("QUILLBEAM_BENCH_SERVER_ENV") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            if (equals > 0)
                start.Environment[pair[..equals]] = pair[(equals + 1)..];
        }
        return StartAsync(start, "Quillbeam server", dataDir, onOutput);
    }

    /// <summary>The server's limits per remote address and per connection, all off.</summary>
    public static readonly string[] NoLimits = ["--guest-signups-per-hour", "0", "--sign-ins-per-minute", "0", "--connection-sign-ins-per-minute", "0",
        "--requests-per-second", "0"];

    public static async Task<TargetServer> StartNodeAsync()
    {
        var folder = NodeFolder();
        if (!Directory.Exists(Path.Combine(folder, "node_modules")))
        {
            using var install = Process.Start(new ProcessStartInfo("npm", "ci --no-audit --no-fund --silent") { WorkingDirectory = folder })!;
            await install.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
            if (install.ExitCode != 0)
                throw new InvalidOperationException("npm ci failed for the Node echo server");
        }
        var start = new ProcessStartInfo("node") { WorkingDirectory = folder };
        start.ArgumentList.Add("echo-server.js");
        return await StartAsync(start, "Node socket.io 4.8.4", null);
    }

    /// <summary>SIGKILL: the process ends where it stands, with nothing written or closed by itself.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        if (_dataDir is not null)
        {
            try
            {
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<TargetServer> StartAsync(ProcessStartInfo start, string name, string? dataDir, Action<string>? onOutput = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            if (onOutput is null)
                Console.Error.WriteLine($"[{name}] {e.Data}");
            else
                onOutput(e.Data);
        };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException($"{name} ended before it said where it listens");
            var match = Listening().Match(line);
            if (match.Success)
            {
                _ = onOutput is null ? process.StandardOutput.BaseStream.CopyToAsync(Stream.Null) : ForwardAsync(process.StandardOutput, onOutput);
                return new TargetServer(process, new Uri(match.Groups[1].Value), name, dataDir);
            }
        }
    }

    private static async Task ForwardAsync(StreamReader output, Action<string> onOutput)
    {
        while (await output.ReadLineAsync() is { } line)
            onOutput(line);
    }

    // The Node script lives in the source tree beside this file, with its own lock file.
    private static string NodeFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "Quillbeam.Bench", "ServerLoad", "node");
            if (File.Exists(Path.Combine(candidate, "echo-server.js")))
                return candidate;
        }
        throw new FileNotFoundException("bench/Quillbeam.Bench/ServerLoad/node/echo-server.js not found above the build folder");
    }

    [GeneratedRegex(@"listening on (http://\S+/)")]
    private static partial Regex Listening();
}
