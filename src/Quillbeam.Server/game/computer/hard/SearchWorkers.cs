using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Quillbeam.Server.Game.Computer.Hard;

/// <summary>Where the hard computer's searches run.</summary>
internal interface ISearchRunner
{
    /// <summary>
    /// Runs <paramref name="search"/> once a worker is free, or, when none is free before
    /// <paramref name="startBy"/>, calls <paramref name="fallback"/> instead; exactly one of the two runs.
    /// The search returns what to do with its result, which runs at the ordinary priority: a game's
    /// own work must never wait on a thread of the lowered priority.
    /// </summary>
    void Run(Func<Action> search, Action fallback, TimeSpan startBy);
}

/// <summary>Runs every search at once on the caller's thread: for tests and the tournament, which bound their own threads.</summary>
internal sealed class InlineSearchRunner : ISearchRunner
{
    public static readonly InlineSearchRunner Instance = new();

    public void Run(Func<Action> search, Action fallback, TimeSpan startBy) => search()();
}

/// <summary>
/// A fixed set of worker threads shared by every game, never more than half the machine's cores, so
/// that the searches can never take the cores that carry the other games' requests. A search that no
/// worker takes up before its start deadline gives way to its fallback at that deadline, and so does
/// one that comes up while the thread pool has a backlog of other work. The workers run at a lower
/// priority where the system allows it.
/// </summary>
internal sealed class SearchWorkers : ISearchRunner, IDisposable
{
    private readonly BlockingCollection<Job> _queue = new();
    private readonly Thread[] _threads;
    private readonly Action<Exception> _onError;

    public SearchWorkers(int workers, Action<Exception> onError)
    {
        _onError = onError;
        _threads = new Thread[Math.Clamp(workers, 1, MaxCount)];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "computer search " + i };
            _threads[i].Start();
        }
    }

    /// <summary>The most searches that may run at once: half the cores, at least one.</summary>
    public static int MaxCount => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// A quarter of the cores, at least one. With half the cores searching, the other games' round
    /// trips grew by about half on a busy machine; with a quarter they stayed within the noise.
    /// </summary>
    public static int DefaultCount => Math.Max(1, Environment.ProcessorCount / 4);

    public int Count => _threads.Length;

    public void Run(Func<Action> search, Action fallback, TimeSpan startBy)
    {
        var job = new Job(search, fallback, _onError);
        // Either the deadline or a worker claims the job; whichever comes second finds it taken.
        job.Deadline = new Timer(_ => job.FallBack(), null, startBy, Timeout.InfiniteTimeSpan);
        try
        {
            _queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            job.FallBack(); // shutting down
        }
    }

    private void Work()
    {
        LowerPriority();
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            if (!job.TryTake())
                continue; // its deadline passed while it waited: the fallback has played
            if (ServerIsBacklogged())
            {
                Hand(job.Fallback); // the other games' requests come first; this turn plays the quick move
                continue;
            }
            try
            {
                Hand(job.Search());
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
    }

    // A game's work leaves the worker for the thread pool, at the ordinary priority.
    private void Hand(Action work) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try { work(); } catch (Exception e) { _onError(e); }
    }, null);

    public void Dispose() => _queue.CompleteAdding();

    // More work waiting for the thread pool than there are cores: requests of other games are queueing.
    private static bool ServerIsBacklogged() => ThreadPool.PendingWorkItemCount > Environment.ProcessorCount;

    private sealed class Job(Func<Action> search, Action fallback, Action<Exception> onError)
    {
        private int _taken;

        public Func<Action> Search { get; } = search;
        public Action Fallback { get; } = fallback;
        public Timer? Deadline { get; set; }

        public bool TryTake()
        {
            if (Interlocked.Exchange(ref _taken, 1) != 0)
                return false;
            Deadline?.Dispose();
            return true;
        }

        /// <summary>The deadline's way: plays the fallback unless a worker took the job first.</summary>
        public void FallBack()
        {
            if (!TryTake())
                return;
            try
            {
                Fallback();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }

    // Searches are the work that may wait; the requests of the other games should not. A nice value
    // of 10 still lets a worker run often enough to reach the runtime's safe points at once: a thread
    // that runs only when a core idles (SCHED_IDLE) was tried and stalled every game's garbage
    // collection and timers behind it whenever the machine was busy.
    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetPriority(0, GetThreadId(), 10); // PRIO_PROCESS with a thread id sets that one thread's nice value
        }
        catch (Exception)
        {
            // no libc to ask: the default priority will do
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();
}
