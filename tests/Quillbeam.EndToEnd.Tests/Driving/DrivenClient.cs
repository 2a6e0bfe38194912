using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>
/// The real client binary in its own window, driven through its automation channel on standard
/// input: taps and keys go through the client's input layer; dumps show the scene it draws.
/// Disposing ends the process (closing its input first, so it shuts down cleanly when it can).
/// </summary>
public sealed class DrivenClient : IDisposable
{
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<(bool Ok, string Body)>> _pending = new();
    private int _nextId;

    private DrivenClient(Process process, string name, string dataFolder)
    {
        _process = process;
        Name = name;
        DataFolder = dataFolder;
    }

    public string Name { get; }
    public string DataFolder { get; }
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Starts the client with its data in <paramref name="dataFolder"/>; no <paramref name="server"/> starts the embedded one.</summary>
    public static DrivenClient Start(string name, string dataFolder, Uri? server = null, Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(RepoPaths.ClientDll());
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataFolder);
        start.ArgumentList.Add("--automation");
        if (server != null)
        {
            start.ArgumentList.Add("--server");
            start.ArgumentList.Add(server.GetLeftPart(UriPartial.Authority));
        }
        adjust?.Invoke(start);
        var process = new Process { StartInfo = start };
        var client = new DrivenClient(process, name, dataFolder);
        process.OutputDataReceived += (_, e) => client.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => client.Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    /// <summary>What the client wrote (log lines, warnings), for failure messages.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The tail of the client's diagnostic log file.</summary>
    public string LogTail(int lines = 60)
    {
        var path = Path.Combine(DataFolder, "quillbeam.log");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var all = new StreamReader(stream).ReadToEnd().Split('\n');
            return string.Join("\n", all.Skip(Math.Max(0, all.Length - lines)));
        }
        catch (IOException)
        {
            return "(no log)";
        }
    }

    private void Keep(string? line)
    {
        if (line == null || line.StartsWith("ALSA lib", StringComparison.Ordinal)) return;
        lock (_output) _output.AppendLine(line);
    }

    private void OnLine(string? line)
    {
        if (line == null)
        {
            foreach (var p in _pending.Values) p.TrySetException(new IOException($"{Name}: the client closed its output"));
            return;
        }
        if (!line.StartsWith("@qb ", StringComparison.Ordinal))
        {
            Keep(line);
            return;
        }
        var parts = line.Split(' ', 4);
        if (parts.Length < 3 || !int.TryParse(parts[1], out var id) || !_pending.TryRemove(id, out var waiter)) return;
        waiter.TrySetResult((parts[2] == "ok", parts.Length > 3 ? parts[3] : ""));
    }

    /// <summary>Sends one command and waits for its answer; (false, message) when the client refused it.</summary>
    public (bool Ok, string Body) Send(string command)
    {
        if (_process.HasExited) throw new InvalidOperationException($"{Name}: the client has ended\n{Output}\n{LogTail()}");
        var id = Interlocked.Increment(ref _nextId);
        var waiter = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = waiter;
        _process.StandardInput.WriteLine($"{id} {command}");
        _process.StandardInput.Flush();
        if (!waiter.Task.Wait(ReplyTimeout))
        {
            _pending.TryRemove(id, out _);
            throw new TimeoutException($"{Name}: no answer to \"{command}\" in {ReplyTimeout.TotalSeconds} s\n{LogTail()}");
        }
        return waiter.Task.Result;
    }

    private JsonObject SendOk(string command)
    {
        var (ok, body) = Send(command);
        if (!ok) throw new InvalidOperationException($"{Name}: \"{command}\" was refused: {body}\n{LogTail(30)}");
        return (JsonObject)JsonNode.Parse(body)!;
    }

    /// <summary>Taps the shown node as a player does and checks that the tap reached it (nothing lay on top).</summary>
    public void Tap(string path)
    {
        var reply = TryTap(path);
        Assert.True(reply["reached"]?.GetValue<bool>() == true,
            $"{Name}: the tap on {path} landed on {reply["hit"]} instead\n{LogTail(30)}");
    }

    /// <summary>Taps the shown node and reports what the tap hit, whatever lay on top.</summary>
    public JsonObject TryTap(string path) => SendOk("tap " + path);

    public void TapAt(float x, float y) => SendOk(FormattableString.Invariant($"tapat {x} {y}"));

    /// <summary>Taps a text field, then types into it.</summary>
    public void TypeInto(string field, string text)
    {
        Tap(field);
        SendOk("type " + text);
    }

    public void Key(string key) => SendOk("key " + key);

    /// <summary>The scene under the node (the whole scene for ""), shown nodes only.</summary>
    public SceneNode Dump(string path = "") => new(SendOk("dump " + path));

    /// <summary>Saves the client's window as a PNG and returns its path.</summary>
    public string Shot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return SendOk("shot " + path)["path"]!.GetValue<string>();
    }

    /// <summary>Polls the scene until <paramref name="done"/> holds; fails with the client's log when time runs out.</summary>
    public SceneNode WaitFor(string what, Func<SceneNode, bool> done, double seconds = 30, string path = "")
    {
        var watch = Stopwatch.StartNew();
        SceneNode scene;
        while (true)
        {
            scene = Dump(path);
            if (done(scene)) return scene;
            if (watch.Elapsed.TotalSeconds > seconds) break;
            Thread.Sleep(150);
        }
        throw new TimeoutException($"{Name}: gave up waiting {seconds} s for {what}\n{LogTail()}");
    }

    /// <summary>
    /// Every opening of the link is followed, 5 s later, by the automatic login with the stored
    /// account, whose answer shows the dashboard again. A player who has just signed in sees it as
    /// a blink; a test waits it out before it leaves the dashboard, so its next screen stays.
    /// </summary>
    public void WaitPastAutoLogin()
    {
        var opened = LastConnection() ?? throw new InvalidOperationException($"{Name}: the link never opened\n{LogTail()}");
        var due = opened + TimeSpan.FromSeconds(5.5);
        var wait = due - DateTime.UtcNow;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        WaitFor("the answer to the automatic login", s => !s.Shown("preloader"), 20);
    }

    /// <summary>When the link last opened, from the client's log (UTC).</summary>
    public DateTime? LastConnection()
    {
        var path = Path.Combine(DataFolder, "quillbeam.log");
        string[] lines;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            lines = new StreamReader(stream).ReadToEnd().Split('\n');
        }
        catch (IOException)
        {
            return null;
        }
        var line = lines.LastOrDefault(l => l.Contains("server link: Connected", StringComparison.Ordinal));
        if (line == null || line.Length < 23) return null;
        return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
    }

    /// <summary>Waits until a node of that name is shown.</summary>
    public SceneNode WaitShown(string name, double seconds = 30) => WaitFor(name + " shown", s => s.Shown(name), seconds);

    /// <summary>Ends the client's input, as a test that goes away does; the client then closes by itself.</summary>
    public void CloseInput()
    {
        try
        {
            if (!_process.HasExited) _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public int ExitCode => _process.ExitCode;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                CloseInput();
                if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
