using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Mesa's GLX (the software renderers of Linux, llvmpipe under Xvfb for one) can show a part of the
/// back buffer in the window without swapping (GLX_MESA_copy_sub_buffer). The window then never
/// swaps: the back buffer keeps the last frame by itself, a frame that changes a small part (the turn
/// ring's step, the clock's second) is drawn within that part only and only that part is shown.
/// Nothing is kept beside it and nothing is copied but the part.
/// </summary>
internal sealed unsafe partial class SubBufferCopy
{
    private readonly nint _display;
    private readonly nint _drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    private SubBufferCopy(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>The copy for the window's current GL context, or null where GLX has no such extension.</summary>
    public static SubBufferCopy? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = GetCurrentDisplay();
            var drawable = GetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            var extensions = Marshal.PtrToStringUTF8(QueryExtensionsString(display, DefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA"u8)
            {
                copy = GetProcAddress(name);
            }
            return copy == 0 ? null : new SubBufferCopy(display, drawable, (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows this part of what was drawn (window pixels, top-left origin); the back buffer stays as it is.</summary>
    public void Show(int x, int y, int width, int height, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // GL counts rows from the bottom; the copy flushes the drawing first.
        _copy(_display, _drawable, x, windowHeight - y - height, width, height);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);
}
