using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbeam.Desktop.Input;

/// <summary>
/// Keeps an X error on one of the game's own side connections from ending the process. Xlib's
/// default handler prints the error and exits, and looking through the windows of a shared display
/// meets windows that other programs destroy between two requests (BadWindow): a failed request on
/// such a connection just fails. Errors on every other connection (the window's own) go to the
/// handler that was in place before, as they did.
/// </summary>
internal static unsafe class X11Errors
{
    private const string LibX11 = "libX11.so.6";

    private static readonly object Gate = new();
    private static nint[] _ours = [];
    private static nint _previous;
    private static bool _installed;

    /// <summary>From now on errors of <paramref name="display"/> are ignored.</summary>
    public static void Ignore(nint display)
    {
        lock (Gate)
        {
            if (!_installed)
            {
                _previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError);
                _installed = true;
            }
            Volatile.Write(ref _ours, [.. _ours, display]);
        }
    }

    /// <summary>The connection is closed; its errors are no longer ours to ignore (its address may be reused).</summary>
    public static void Forget(nint display)
    {
        lock (Gate)
            Volatile.Write(ref _ours, _ours.Where(d => d != display).ToArray());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint errorEvent)
    {
        foreach (var ours in Volatile.Read(ref _ours))
            if (ours == display) return 0;
        var previous = Volatile.Read(ref _previous);
        return previous != 0 ? ((delegate* unmanaged[Cdecl]<nint, nint, int>)previous)(display, errorEvent) : 0;
    }

    [DllImport(LibX11)]
    private static extern nint XSetErrorHandler(nint handler);
}
