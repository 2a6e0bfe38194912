using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Quillbeam.Client;
using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.EndToEnd.Tests.Accounts;

/// <summary>
/// The real client without its window: the real settings file, the real server link over a
/// real socket and the real frame loop, driven by injected input at real time.
/// </summary>
public sealed class RealClient : IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _last;

    public RealClient(Uri server, string dataFolder, Func<Uri?, MainThreadQueue, IDiagnosticLog, ISocketLink> link)
    {
        var queue = new MainThreadQueue();
        Socket = link(server, queue, Log);
        var site = server.GetLeftPart(UriPartial.Authority) + "/";
        var platform = new ClientPlatform(Log, new JsonFileSettingsStore(dataFolder, Log), Socket, new SilentAudio(),
            new NoDownloads(), new NoBrowser(), new NoScreenAwake(),
            new BuildSettings { ServerUrl = server.GetLeftPart(UriPartial.Authority), SiteBaseUrl = site }) { FrameQueue = queue };
        App = ClientApp.Create(platform);
    }

    public ClientApp App { get; }
    public ISocketLink Socket { get; }
    public LineLog Log { get; } = new();

    /// <summary>One frame with the real time since the last one.</summary>
    public void Frame(InputFrame? input = null)
    {
        var now = _clock.Elapsed;
        var dt = (float)Math.Clamp((now - _last).TotalSeconds, 0.001, 0.1);
        _last = now;
        App.Tick(dt, input ?? new InputFrame { Pointer = new Vector2(-1, -1) });
    }

    /// <summary>Runs frames until the condition holds; fails with what the client logged when it does not in time.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 15)
    {
        var until = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (_clock.Elapsed > until) throw new TimeoutException($"gave up waiting for {what}; client log:\n{Log.Text}");
            Frame();
            Thread.Sleep(5);
        }
    }

    public void Tap(Node node)
    {
        Assert.True(node.ActiveInHierarchy, $"{node.Name} is not shown");
        var p = node.WorldCenter;
        Frame(new InputFrame { Pointer = p, PointerPressed = true });
        Frame(new InputFrame { Pointer = p, PointerReleased = true });
    }

    public void Tap(string name) => Tap(Find(name));

    public void Type(InputNode field, string text)
    {
        Tap(field);
        var input = new InputFrame { Pointer = new Vector2(-1, -1) };
        input.Typed.Add(text);
        Frame(input);
    }

    public Node Find(string name) =>
        App.Engine.Root.Descendants().FirstOrDefault(n => n.Name == name && n.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"no visible node named {name}");

    public void Dispose() => (Socket as IDisposable)?.Dispose();

    private sealed class SilentAudio : IAudioPlayer { public void Play(string clip) { } }
    private sealed class NoDownloads : IPictureDownloader { public void Download(string url, Action<Picture?, string?> done) { } }
    private sealed class NoBrowser : IBrowser { public void Open(string url) { } }
    private sealed class NoScreenAwake : IScreenAwake { public void KeepAwake() { } }
}

public sealed class LineLog : IDiagnosticLog
{
    private readonly List<string> _lines = new();
    public void Info(string line) { lock (_lines) _lines.Add(line); }
    public void Error(string line, Exception? e = null) { lock (_lines) _lines.Add("ERROR " + line + (e == null ? "" : ": " + e.Message)); }
    public string Text { get { lock (_lines) return string.Join("\n", _lines); } }
}
