using Quillbeam.Tests.Shared;
using System.Diagnostics;
using System.Text;

namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>
/// The reference server as its own process on a fixed loopback port and data folder, so a test can
/// kill it mid-game and start it again where it was. Disposing kills it.
/// </summary>
public sealed class StandaloneServer : IDisposable
{
    private readonly StringBuilder _output = new();
    private Process? _process;

    /// <param name="graceSeconds">How long a dropped player's seat is held; null: the server's default.</param>
    public StandaloneServer(string dataFolder, int turnSeconds = 30, int? graceSeconds = null)
    {
        DataFolder = dataFolder;
        TurnSeconds = turnSeconds;
        GraceSeconds = graceSeconds;
        Port = LoopbackSocketServer.FreePort();
    }

    public string DataFolder { get; }
    public int TurnSeconds { get; }
    public int? GraceSeconds { get; }
    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/");
    public string MailboxFolder => Path.Combine(DataFolder, "mailbox");

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public void Start()
    {
        if (_process is { HasExited: false }) throw new InvalidOperationException("the server runs already");
        _process?.Dispose();
        var start = Quillbeam.Tests.Shared.Servers.ServerCommand.Create(RepoPaths.ServerDll());
        foreach (var a in new[]
                 {
                     "--address", "127.0.0.1", "--port", Port.ToString(),
                     "--data-dir", DataFolder, "--turn-seconds", TurnSeconds.ToString(),
                 })
        {
            start.ArgumentList.Add(a);
        }
        if (GraceSeconds is { } grace)
        {
            start.ArgumentList.Add("--reconnect-grace-seconds");
            start.ArgumentList.Add(grace.ToString());
        }
        var listening = new ManualResetEventSlim();
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_output) _output.AppendLine(e.Data);
            if (e.Data.Contains("listening on", StringComparison.Ordinal)) listening.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_output) _output.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        if (!listening.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"the server did not start listening on port {Port}\n{Output}");
    }

    /// <summary>Stops the process dead (SIGKILL): no goodbye reaches the clients; their links find out by themselves.</summary>
    public void Kill()
    {
        if (_process is not { HasExited: false } p) return;
        p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
    }

    /// <summary>Freezes the process (SIGSTOP): requests reach the socket and go unanswered.</summary>
    public void Freeze() => Signal("STOP");

    private void Signal(string name)
    {
        if (_process is not { HasExited: false } p) return;
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {p.Id}") { UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
    }
}
