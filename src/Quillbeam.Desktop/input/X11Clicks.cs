using System.Numerics;
using System.Runtime.InteropServices;

namespace Quillbeam.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button over the window, in the order the X server
/// sent them, with where each happened. Raylib keeps only the button's state as it stands after
/// each poll, so a click whose press and release arrive within one poll (a touchpad tap, a quick
/// click on a slow frame) never shows as pressed; here each event is caught as Xlib decodes it,
/// on the window's own connection, through Xlib's hook for turning wire events into events, which
/// then hands the event on unchanged. Linux with X11 only; elsewhere <see cref="TryAttach"/> is null.
/// </summary>
internal sealed unsafe class X11Clicks
{
    private const string LibX11 = "libX11.so.6";
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int LeftButton = 1;
    private const int Capacity = 64;

    // Where the fields of an XButtonEvent lie on a 64-bit Linux (Xlib.h).
    private const int XOffset = 64;
    private const int YOffset = 68;
    private const int ButtonOffset = 84;

    private static X11Clicks? _attached;
    private static delegate* unmanaged<nint, nint, nint, int> _nextPress;
    private static delegate* unmanaged<nint, nint, nint, int> _nextRelease;

    private readonly (bool Press, Vector2 At)[] _ring = new (bool, Vector2)[Capacity];
    private int _head;
    private int _count;


    /// <summary>Whether the hook has seen any button event yet (a window whose hook sees none is not ours).</summary>
    public bool SeenAny { get; private set; }

    /// <summary>Hooks the window's display, or null when this is not X11 or the display cannot be found.</summary>
    public static X11Clicks? TryAttach()
    {
        if (!OperatingSystem.IsLinux() || _attached != null) return _attached;
        try
        {
            // The window's connection is the one its GL context was made on (GLFW draws through GLX).
            var display = glXGetCurrentDisplay();
            if (display == 0) return null;
            var clicks = new X11Clicks();
            _attached = clicks;
            _nextPress = (delegate* unmanaged<nint, nint, nint, int>)XESetWireToEvent(display, ButtonPress, (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnWire);
            _nextRelease = (delegate* unmanaged<nint, nint, nint, int>)XESetWireToEvent(display, ButtonRelease, (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnWire);
            return clicks;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _attached = null;
            return null;
        }
    }

    /// <summary>Takes the oldest event not yet taken, in window pixels.</summary>
    public bool TryTake(out bool press, out Vector2 at)
    {
        if (_count == 0)
        {
            press = false;
            at = default;
            return false;
        }
        (press, at) = _ring[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    public bool HasEvents => _count > 0;

    // Runs inside Xlib, on the thread that reads the window's events (the frame loop), while it
    // decodes a button event: decode it as before, then note it when it is the left button. The
    // connection is the window's own, so every button event on it is over the window.
    [UnmanagedCallersOnly]
    private static int OnWire(nint display, nint xevent, nint wire)
    {
        var type = *(byte*)wire & 0x7f;
        var next = type == ButtonPress ? _nextPress : _nextRelease;
        var result = next != null ? next(display, xevent, wire) : 0;
        var self = _attached;
        if (result != 0 && self != null)
        {
            var e = (byte*)xevent;
            if (*(uint*)(e + ButtonOffset) == LeftButton)
                self.Add(type == ButtonPress, new Vector2(*(int*)(e + XOffset), *(int*)(e + YOffset)));
        }
        return result;
    }

    private void Add(bool press, Vector2 at)
    {
        SeenAny = true;
        // A full ring drops the oldest: a frame that stalled for 64 clicks has worse troubles.
        if (_count == Capacity)
        {
            _head = (_head + 1) % Capacity;
            _count--;
        }
        _ring[(_head + _count) % Capacity] = (press, at);
        _count++;
    }

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [DllImport(LibX11)]
    private static extern nint XESetWireToEvent(nint display, int eventNumber, nint proc);
}
