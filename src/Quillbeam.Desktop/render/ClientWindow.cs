using Raylib_cs;
using Quillbeam.Client;
using Quillbeam.Client.Automation;
using Quillbeam.Client.Platform;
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

    public ClientWindow(string assetsFolder, IDiagnosticLog log)
    {
        _assetsFolder = assetsFolder;
        _log = log;
    }

    public void Open()
    {
        // Raylib's own warnings (a glyph taller than its size, no audio device) are noise here;
        // the client logs what matters itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Quillbeam");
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
    }

    /// <summary>Steers the frames from outside (the automation channel); null when a person plays.</summary>
    public IWindowDriver? Driver { get; init; }

    /// <summary>The native window id (X11 window on Linux), 0 when unknown.</summary>
    public static unsafe long NativeId() => OperatingSystem.IsLinux() ? (long)Raylib.GetWindowHandle() : 0;

    /// <summary>Runs frames until the window is closed (or the screenshot is taken, when asked to quit then).</summary>
    private volatile bool _closeRequested;
    private FrameStats? _frameStats;

    /// <summary>Logs, every few seconds, how long drawing a frame takes on this thread (scene walk and draw calls).</summary>
    public void MeasureFrames() => _frameStats = new FrameStats(_log);

    /// <summary>Asks the loop to end after the current frame (a termination signal); safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    public void Run(ClientApp app, ClientOptions options)
    {
        var frames = 0;
        while (!Raylib.WindowShouldClose() && !_closeRequested)
        {
            var transform = CanvasTransform.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var input = _input.Read(transform);
            FileDrops.Poll(app.Context.Platform.Drops);
            Driver?.BeforeFrame(app, input);
            var dt = MathF.Min(Raylib.GetFrameTime(), LongestFrame);
            app.Tick(dt, input);
            UpdateCursor(app.Engine, input);

            frames++;
            var screenshot = options.ScreenshotPath != null && frames == options.ScreenshotAfterFrames;
            var wanted = Driver?.ScreenshotWanted;
            Raylib.BeginDrawing();
            var drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            _renderer!.Draw(app.Engine.Root, transform, app.Engine.Clock.UnscaledTime);
            if (_frameStats != null)
            {
                // The walk of the scene with the draw calls it issues, and the whole draw with GL's own
                // work (under a software renderer that includes rasterising on this thread's behalf).
                Rlgl.DrawRenderBatchActive();
                _frameStats.Add(_renderer.LastWalkMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
            }
            if (screenshot || wanted != null)
            {
                // Read the frame before the buffers swap; afterwards the back buffer is undefined.
                Rlgl.DrawRenderBatchActive();
                if (screenshot) SaveScreenshot(options.ScreenshotPath!);
                if (wanted != null) Driver!.ScreenshotTaken(SaveScreenshot(wanted));
            }
            Raylib.EndDrawing();
            if (screenshot && options.QuitAfterScreenshot) break;
            if (Driver?.QuitWanted == true) break;
        }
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
            var ok = Raylib.ExportImage(image, full);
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
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
