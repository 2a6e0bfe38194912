using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbeam.Desktop.Audio;

/// <summary>
/// ALSA's library writes every device it fails to open to standard error, some 35 lines on a
/// machine without a sound card, before the audio layer gives up and the game plays silently.
/// Its error handler is one for the whole process, and the audio layer loads the same library,
/// so a handler that drops the text, set before the audio starts, keeps start-up quiet; the
/// client itself says once that it plays silently.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        // No ALSA, nothing to quiet. The library stays loaded: the handler must outlive this call.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
        setHandler(&Drop);
    }

    // snd_lib_error_handler_t takes a printf format and its arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
