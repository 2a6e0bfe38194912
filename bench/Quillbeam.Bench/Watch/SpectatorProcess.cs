using System.Diagnostics;

namespace Quillbeam.Bench.Watch;

/// <summary>The round's spectators as a process of this tool (<see cref="SpectatorCrowd"/>), led step by step.</summary>
internal sealed class SpectatorProcess : IDisposable
{
    private readonly Process _process;

    private SpectatorProcess(Process process) => _process = process;

    /// <summary>Started with its spectators signed in.</summary>
    public static async Task<SpectatorProcess> StartAsync(Uri socketIoAddress, string dataDir, int spectators, int perGame)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(SpectatorProcess).Assembly.Location, "watch-spectators", socketIoAddress.ToString(), dataDir,
                     spectators.ToString(), perGame.ToString() })
            start.ArgumentList.Add(arg);
        var crowd = new SpectatorProcess(Process.Start(start)!);
        await crowd.ExpectAsync("ready");
        return crowd;
    }

    /// <summary>Every running game gets its spectators; back once they all watch.</summary>
    public Task WatchAsync() => StepAsync("watch", "watching");

    /// <summary>Checks that each heard his game, and ends the process.</summary>
    public async Task DoneAsync()
    {
        await StepAsync("done", "ok");
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>The CPU time the spectators' process has used so far; read before <see cref="DoneAsync"/>.</summary>
    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.Dispose();
    }

    private async Task StepAsync(string say, string expect)
    {
        await _process.StandardInput.WriteLineAsync(say);
        await _process.StandardInput.FlushAsync();
        await ExpectAsync(expect);
    }

    private async Task ExpectAsync(string expect)
    {
        var line = await _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(5));
        if (line != expect)
            throw new InvalidOperationException($"spectators: {line ?? "ended"}");
    }
}
