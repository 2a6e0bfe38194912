using System.Runtime.InteropServices;

namespace Quillbeam.Desktop.Input;

/// <summary>
/// Ends the frame loop's wait for window events from any thread: a received socket event, an
/// automation command or a timer coming due. On X11 it sends the window an event of no meaning
/// over a connection of its own, which wakes the wait like any input; elsewhere the loop waits in
/// short naps instead (<see cref="CanWake"/> is false).
/// </summary>
internal sealed unsafe class LoopWaker : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int XEventSize = 192;

    private readonly object _lock = new();
    private readonly ulong _window;
    private readonly Timer _timer;
    private nint _display;
    private ulong _atom;
    private int _pending;

    private LoopWaker(nint display, ulong window)
    {
        _display = display;
        _window = window;
        _timer = new Timer(_ => Wake());
        if (display != 0) _atom = XInternAtom(display, "QUILLBEAM_WAKE", 0);
    }

    /// <summary>A waker for this process's window; one that cannot wake when there is no X11 window to reach.</summary>
    public static LoopWaker Create()
    {
        nint display = 0;
        ulong window = 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                display = OpenSideConnection();
                if (display != 0) window = FindOwnWindow(display);
                if (window == 0 && display != 0)
                {
                    CloseSideConnection(display);
                    display = 0;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                display = 0;
            }
        }
        return new LoopWaker(display, window);
    }

    /// <summary>This process's X11 window id, 0 when there is none (not X11, no window yet).</summary>
    public static long OwnWindowId()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            var display = OpenSideConnection();
            if (display == 0) return 0;
            var window = FindOwnWindow(display);
            CloseSideConnection(display);
            return (long)window;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    // A connection of our own beside the window's; its failed requests (a window gone while we look
    // at it) are no reason to end the game.
    private static nint OpenSideConnection()
    {
        var display = XOpenDisplay(0);
        if (display != 0) X11Errors.Ignore(display);
        return display;
    }

    private static void CloseSideConnection(nint display)
    {
        XCloseDisplay(display);
        X11Errors.Forget(display);
    }

    /// <summary>The window that carries this process's id (_NET_WM_PID, which GLFW sets), a few levels under the root.</summary>
    private static ulong FindOwnWindow(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        var pid = (ulong)Environment.ProcessId;
        var level = new List<ulong> { XDefaultRootWindow(display) };
        for (var depth = 0; depth < 4 && level.Count > 0; depth++)
        {
            var next = new List<ulong>();
            foreach (var parent in level)
            {
                if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0) continue;
                for (var i = 0; i < count; i++)
                {
                    var w = ((ulong*)children)[i];
                    if (PidOf(display, w, pidAtom) == pid) { XFree(children); return w; }
                    next.Add(w);
                }
                if (children != 0) XFree(children);
            }
            level = next;
        }
        return 0;
    }

    private static ulong PidOf(nint display, ulong window, ulong pidAtom)
    {
        const ulong Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0)
            return 0;
        ulong pid = 0;
        if (data != 0)
        {
            if (format == 32 && items == 1) pid = *(ulong*)data;
            XFree(data);
        }
        return pid;
    }

    public bool CanWake => _display != 0;

    /// <summary>Wakes the loop's wait (once, however many threads ask before it runs again).</summary>
    public void Wake()
    {
        if (Interlocked.Exchange(ref _pending, 1) == 1) return;
        lock (_lock)
        {
            if (_display == 0) return;
            var e = stackalloc byte[XEventSize];
            new Span<byte>(e, XEventSize).Clear();
            *(int*)e = ClientMessage;
            *(ulong*)(e + 32) = _window;
            *(ulong*)(e + 40) = _atom;
            *(int*)(e + 48) = 32;
            XSendEvent(_display, _window, 0, 0, e);
            XFlush(_display);
        }
    }

    /// <summary>
    /// The loop is about to wait: from now the next <see cref="Wake"/> reaches it, and so does the
    /// deadline (if any). What was posted before this call must be checked for by the loop itself.
    /// </summary>
    public void Arm(double? seconds)
    {
        Volatile.Write(ref _pending, 0);
        if (seconds is { } s)
            _timer.Change(TimeSpan.FromMilliseconds(Math.Clamp(Math.Ceiling(s * 1000), 1, int.MaxValue - 1)), Timeout.InfiniteTimeSpan);
        else
            _timer.Change(Timeout.Infinite, Timeout.Infinite);
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_lock)
        {
            if (_display != 0) CloseSideConnection(_display);
            _display = 0;
        }
    }

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern ulong XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte* e);

    [DllImport(LibX11)]
    private static extern int XFlush(nint display);

    [DllImport(LibX11)]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint data);

    [DllImport(LibX11)]
    private static extern int XFree(nint data);
}
