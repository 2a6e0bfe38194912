using Raylib_cs;
using Quillbeam.Client;
using Quillbeam.Client.Automation;
using Quillbeam.Client.Platform;
using Quillbeam.Desktop.Input;
using Quillbeam.SceneEngine;

namespace Quillbeam.Desktop.Render;

/// <summary>The desktop window and its frame loop: read input, step the client, draw the scene.</summary>
public sealed class ClientWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;
    private const float LongestFrame = 0.25f;

    private readonly string _assetsFolder;
    private readonly IDiagnosticLog _log;
    private SceneRenderer? _renderer;
    private readonly RaylibInputReader _input = new();
    private readonly IdleMemory _idleMemory = new();
    private KeptFrame? _kept;
    private SubBufferCopy? _subBuffer;

    public ClientWindow(string assetsFolder, IDiagnosticLog log)
    {
        _assetsFolder = assetsFolder;
        _log = log;
    }

    /// <summary>Opens the window; false (with a log line) when there is no screen to open it on.</summary>
    public bool Open()
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            _log.Info("window: no display: " + why);
            return false;
        }
        // Raylib's own warnings (a glyph taller than its size, no audio device) are noise here;
        // the client logs what matters itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        const ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Quillbeam");
        DisplayProbe.Release();
        // Without a display GLFW cannot make a window, and every GL call after that would crash.
        if (!Raylib.IsWindowReady())
        {
            _log.Info("window: no window could be opened (no display?)");
            return false;
        }
        // Multisampled edges only where a GPU does the work: on a software rasteriser 4x MSAA triples
        // a frame's cost and takes 30 MB. The window is opened again when it is worth it (a GPU opens fast).
        var renderer = GlRenderer.Name();
        Multisampled = !GlRenderer.IsSoftware(renderer);
        if (Multisampled)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, "Quillbeam");
        }
        _log.Info($"renderer: {(renderer.Length > 0 ? renderer : "unknown")}; {(Multisampled ? "4x multisampling" : "no multisampling")}");
        Raylib.SetWindowMinSize(640, 400);
        Raylib.SetTargetFPS(60);
        // Escape belongs to the text fields, not to closing the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        var icon = Path.Combine(_assetsFolder, "ui", "icon.png");
        if (File.Exists(icon))
        {
            var image = Raylib.LoadImage(icon);
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
        _renderer = new SceneRenderer(_assetsFolder, _log);
        // On a software renderer a frame costs CPU by the pixel: draw only what changed, in a back
        // buffer that is never swapped where GLX can show a part of it, or else into a kept frame.
        if (!Multisampled)
        {
            _subBuffer = SubBufferCopy.ForCurrentWindow();
            if (_subBuffer == null) _kept = new KeptFrame();
        }
        _log.Info("frames: " + (_subBuffer != null ? "the changed part drawn and shown, no swap" : _kept != null ? "the changed part drawn into a kept frame" : "drawn whole"));
        return true;
    }

    /// <summary>Whether the window was opened with multisampling (a GPU renderer).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Steers the frames from outside (the automation channel); null when a person plays.</summary>
    public IWindowDriver? Driver { get; init; }

    /// <summary>The native window id (X11 window on Linux), 0 when unknown.</summary>
    // Raylib's window handle is GLFW's own pointer on Linux, not the X window: the X window is found by its process id.
    public static long NativeId() => LoopWaker.OwnWindowId();

    /// <summary>Runs frames until the window is closed (or the screenshot is taken, when asked to quit then).</summary>
    private volatile bool _closeRequested;
    private FrameStats? _frameStats;

    /// <summary>Logs, every few seconds, how long drawing a frame takes on this thread (scene walk and draw calls).</summary>
    public void MeasureFrames() => _frameStats = new FrameStats(_log, () =>
        FormattableString.Invariant($"{_renderer?.MemorySummary()}; {_partialFrames} frames drawn in part; {_idleMemory.Passes} idle clean-ups, the last {_idleMemory.LastPassMilliseconds:0.0} ms"));

    /// <summary>Asks the loop to end after the current frame (a termination signal); safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// The frame loop. It draws only when the scene looks different from its last drawing (or the
    /// window asks for it), runs at the display's rate while something animates, and otherwise
    /// waits for the next window event, received socket event, automation command or timer: a
    /// still screen costs next to nothing. Clicks are read event by event, so none is lost.
    /// </summary>
    public void Run(ClientApp app, ClientOptions options)
    {
        _input.CatchEveryClick();
        app.Engine.Input.Clipboard = Raylib.SetClipboardText;
        using var waker = LoopWaker.Create();
        app.Engine.Queue.Posted = waker.Wake;
        if (Driver != null) Driver.Wake = waker.Wake;
        _log.Info(waker.CanWake ? "frame loop: draws on change, waits for events between" : "frame loop: draws on change, polls in short naps between");

        app.Engine.Clock.LongestStep = LongestFrame;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        var turns = 0;
        while (!_closeRequested && !app.QuitWanted)
        {
            // The close button's request holds for one frame only; the client may ask before it closes.
            if (Raylib.WindowShouldClose() && app.CloseRequested()) break;
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            var transform = CanvasTransform.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var input = _input.Read(transform);
            FileDrops.Poll(app.Context.Platform.Drops);
            Driver?.BeforeFrame(app, input);
            app.Tick(dt, input);
            UpdateCursor(app.Engine, input);
            if (Driver?.SizeWanted is { } size)
            {
                Raylib.SetWindowSize(size.Width, size.Height);
                Driver.SizeTaken();
            }
            if (Raylib.IsWindowResized()) app.Engine.AskRedraw();
            // Without swaps the window shows only what was drawn into it; where no compositor keeps
            // its pixels, a window that was covered comes back with holes: drawn whole on its return.
            var focused = Raylib.IsWindowFocused();
            if (focused && !_focused && _subBuffer != null) app.Engine.AskRedraw();
            _focused = focused;

            turns++;
            var screenshotDue = options.ScreenshotPath != null && turns <= options.ScreenshotAfterFrames;
            var screenshot = options.ScreenshotPath != null && turns == options.ScreenshotAfterFrames;
            var wanted = Driver?.ScreenshotWanted;
            var draw = app.Engine.RedrawWanted || screenshot || wanted != null;
            // Frames keep coming while anything moves by itself, input waits to be read or a command
            // or a screenshot waits for frames; otherwise the loop sleeps until something happens.
            var busy = app.Engine.Animating || _input.HasPending || Driver?.Busy == true || screenshotDue;
            var wait = !busy && waker.CanWake;
            if (wait)
            {
                waker.Arm(app.Engine.UntilNextChange());
                // Work posted after the tick and before the arming found the waker already woken:
                // it is in the queue now, and the wait must not begin.
                wait = app.Engine.Queue.Count == 0 && Driver?.Busy != true;
            }
            if (wait) Raylib.EnableEventWaiting();
            else Raylib.DisableEventWaiting();
            if (wait && !draw) _idleMemory.BeforeWait(now);

            // A frame shown without a swap leaves the pacing and the wait for events to the loop, as no frame does.
            var swapped = false;
            if (draw)
            {
                swapped = DrawFrame(app, options, transform, screenshot, wanted);
                app.Engine.Drawn();
                _idleMemory.Drawn();
                if (_picturesStale) app.Engine.AskRedraw();
                _picturesStale = false;
            }
            if (!swapped)
            {
                // No drawing: keep the display's pace while busy, or nap when events cannot wake us.
                if (!wait)
                {
                    // A plain sleep: Raylib's own wait spins through the end of each nap.
                    var nap = busy ? FramePeriod - (clock.Elapsed.TotalSeconds - now) : Math.Min(FramePeriod, app.Engine.UntilNextChange() ?? FramePeriod);
                    if (nap > 0.001) Thread.Sleep(TimeSpan.FromSeconds(nap));
                }
                Raylib.PollInputEvents();
            }
            _frameStats?.Turn();
            if (screenshot && options.QuitAfterScreenshot) break;
            if (Driver?.QuitWanted == true) break;
        }
        app.Engine.Queue.Posted = null;
    }

    private const double FramePeriod = 1.0 / 60;
    private bool _picturesStale;
    private bool _focused = true;
    // Frames drawn in part (the kept frame's damage), for the frame statistics.
    private int _partialFrames;

    /// <summary>Draws the frame (all of it, or the part that changed) and shows it; false when it was shown without a swap.</summary>
    private bool DrawFrame(ClientApp app, ClientOptions options, CanvasTransform transform, bool screenshot, string? wanted)
    {
        var drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // A kept frame made anew (the first, or the window's size changed) holds nothing yet.
        var whole = app.Engine.WholeRedrawWanted | (_kept?.Fit(width, height) ?? false);
        var (x, y, w, h) = whole ? (0, 0, width, height) : transform.DamageOnScreen(app.Engine.Damaged);
        var root = app.Engine.Root;
        var time = app.Engine.Clock.UnscaledTime;
        if (_kept is { Ready: true })
        {
            // Into the kept frame, within the damaged area only, then to the window whole.
            _kept.BeginDrawingInto();
            if (w > 0 && h > 0) _renderer!.Draw(root, transform, time, new Rectangle(x, y, w, h));
            _kept.EndDrawingInto();
            Raylib.BeginDrawing();
            _kept.CopyToWindow();
        }
        else
        {
            Raylib.BeginDrawing();
            if (_subBuffer == null) _renderer!.Draw(root, transform, time);
            else if (w > 0 && h > 0) _renderer!.Draw(root, transform, time, new Rectangle(x, y, w, h));
        }
        if (_kept != null || _subBuffer != null) _partialFrames += w * h < width * height ? 1 : 0;
        // A picture loaded again at another size: what shows of it elsewhere is from the old one.
        if (_renderer!.PicturesChanged) _picturesStale = true;
        var drawAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (_frameStats != null)
        {
            // The walk of the scene with the draw calls it issues, and the whole draw with GL's own
            // work (under a software renderer that includes rasterising on this thread's behalf).
            Rlgl.DrawRenderBatchActive();
            _frameStats.Add(_renderer.LastWalkMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds, drawAllocated);
        }
        if (screenshot || wanted != null)
        {
            // Read the frame before the buffers swap; afterwards the back buffer is undefined.
            Rlgl.DrawRenderBatchActive();
            if (screenshot) SaveScreenshot(options.ScreenshotPath!);
            if (wanted != null) Driver!.ScreenshotTaken(SaveScreenshot(wanted));
        }
        if (_subBuffer != null)
        {
            if (w > 0 && h > 0) _subBuffer.Show(x, y, w, h, height);
            return false;
        }
        // Swaps, then waits for the next event (or polls) for the next turn.
        Raylib.EndDrawing();
        return true;
    }

    private MouseCursor _cursor = MouseCursor.Default;

    private void UpdateCursor(Engine engine, InputFrame input)
    {
        var over = engine.Input.HitTest(input.Pointer);
        var cursor = over switch
        {
            ButtonNode { Interactable: true } or ToggleNode => MouseCursor.PointingHand,
            InputNode => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        };
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor);
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            var ok = image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width > 0 && image.Height > 0;
            if (ok)
            {
                unsafe
                {
                    PngFile.Write(full, image.Width, image.Height, (byte*)image.Data);
                }
            }
            else
            {
                ok = Raylib.ExportImage(image, full);
            }
            Raylib.UnloadImage(image);
            _log.Info(ok ? $"screenshot saved: {full}" : $"screenshot could not be saved: {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error("screenshot failed", e);
            return false;
        }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _kept?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
