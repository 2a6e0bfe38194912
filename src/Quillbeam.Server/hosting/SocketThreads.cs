namespace Quillbeam.Server.Hosting;

/// <summary>
/// How many threads poll the sockets. With completions inline the runtime would poll with one thread
/// per core; each then wakes for a few rare events, so every answer at light load pays a cold wake-up,
/// and at saturation the many pollers cost more CPU per answer than they add. A quarter of the cores
/// keeps a saturated server well ahead of a single event loop and its answers on few, warm threads.
/// </summary>
internal static class SocketThreads
{
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    public static int For(int cores) => Math.Max(1, (cores + 3) / 4);

    /// <summary>
    /// Sets the runtime's variable before the first socket is made, while completions run inline and
    /// unless the operator set it (any value, which the runtime then reads as it is). Without inline
    /// completions the runtime's own choice (one poller for many cores) is kept.
    /// </summary>
    public static void Choose(Func<string, string?> read, Action<string, string> write, int cores)
    {
        if (read("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") == "1" && read(Variable) is null)
            write(Variable, For(cores).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
