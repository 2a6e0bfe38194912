using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Gives memory back to the system while the frame loop is idle. Two heaps keep pages they no
/// longer use: the collector's, where a game's garbage stays committed (the budget of a young
/// collection is larger than all a session allocates, so without help none runs and every byte
/// ever allocated stays resident), and the C heap, where under a software renderer the textures and
/// each frame's working memory live and glibc keeps what was freed in its middle (a decoded
/// picture, a texture replaced by a smaller copy). In a game the two held about 10 MB.
/// It runs as the loop is about to wait, at most every <see cref="Interval"/> seconds and only after
/// something was drawn; the collection only once <see cref="CollectAfterBytes"/> were allocated
/// since the last, so a quiet screen costs nothing.
/// </summary>
internal sealed partial class IdleMemory
{
    public const double Interval = 10;
    public const long CollectAfterBytes = 2 * 1024 * 1024;

    private double _lastPass = double.NegativeInfinity;
    private long _allocatedAtCollection;
    private bool _drawnSince;

    /// <summary>How long the last pass took, for the frame statistics.</summary>
    public double LastPassMilliseconds { get; private set; }

    public int Passes { get; private set; }

    public void Drawn() => _drawnSince = true;

    /// <summary>Called as the loop is about to wait for events.</summary>
    public void BeforeWait(double now)
    {
        if (!_drawnSince || now - _lastPass < Interval) return;
        _drawnSince = false;
        _lastPass = now;
        var start = Stopwatch.GetTimestamp();
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - _allocatedAtCollection >= CollectAfterBytes)
        {
            // Compacts and decommits what the collection freed; a few milliseconds for a heap of
            // this size, spent while nothing waits for the loop.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _allocatedAtCollection = GC.GetTotalAllocatedBytes();
        }
        TrimNativeHeap();
        LastPassMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Passes++;
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): its allocator gives back what it can by itself.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
