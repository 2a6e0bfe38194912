using System.Runtime.InteropServices;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Whether a window can be opened at all. GLFW (inside Raylib) crashes the process on Linux when no
/// display server answers, so the client asks first and says why instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise the reason it cannot.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "DISPLAY and WAYLAND_DISPLAY are not set";
        if (string.IsNullOrEmpty(x11))
            return null; // a Wayland session: GLFW finds its way
        try
        {
            // The window library makes Xlib thread-safe when it starts; this call comes first, so it does the same.
            XInitThreads();
            // A busy display server may turn a connection away for a moment (its queue of new
            // connections full while many programs start): a few tries before giving up.
            var display = XOpenDisplay(0);
            for (var attempt = 1; display == 0 && attempt < 5; attempt++)
            {
                Thread.Sleep(100 * attempt);
                display = XOpenDisplay(0);
            }
            if (display == 0)
                return $"the X display {x11} does not answer";
            // Held open until the window is made (Release): should the window library's own
            // connection be turned away, Raylib crashes instead of reporting it, and with this one
            // held it was not seen to happen (closed at once, about one start in 25 on a busy display).
            _held = display;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    private static nint _held;

    /// <summary>Closes the probe's connection, once the window library has its own.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        XCloseDisplay(_held);
        _held = 0;
    }

    [DllImport("libX11.so.6")]
    private static extern int XInitThreads();

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
