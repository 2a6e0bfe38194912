namespace Quillbeam.SceneEngine;

/// <summary>A step of a timed sequence: wait some scaled seconds, or until the next frame.</summary>
public readonly record struct Wait(float Seconds)
{
    public static readonly Wait NextFrame = new(0f);
    public static Wait For(float seconds) => new(seconds);
}

/// <summary>A scheduled call or running sequence that can be cancelled.</summary>
public sealed class ScheduledTask
{
    internal double DueAt;
    internal Action? Call;
    internal IEnumerator<Wait>? Routine;
    internal long WaitUntilFrame = -1;
    public bool Cancelled { get; private set; }
    public bool Done { get; internal set; }
    public void Cancel() => Cancelled = true;
}

/// <summary>
/// Calls after a delay and timed sequences, run on the frame loop in scaled game time. They do
/// not belong to a screen: a call scheduled by a hidden screen still runs.
/// </summary>
public sealed class Scheduler
{
    private readonly FrameClock _clock;
    private readonly List<ScheduledTask> _tasks = new();

    public Scheduler(FrameClock clock) => _clock = clock;

    public int Pending => _tasks.Count;

    /// <summary>
    /// Game seconds from now until the next call or sequence step is due: 0 when one waits for the
    /// next frame or is already due, null when nothing is scheduled.
    /// </summary>
    public double? UntilNextDue()
    {
        double? next = null;
        foreach (var t in _tasks)
        {
            if (t.Cancelled || t.Done) continue;
            if (t.WaitUntilFrame >= 0) return 0;
            var wait = Math.Max(0, t.DueAt - _clock.Time);
            if (next is null || wait < next) next = wait;
        }
        return next;
    }

    /// <summary>Runs <paramref name="call"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public ScheduledTask After(float seconds, Action call)
    {
        var t = new ScheduledTask { DueAt = _clock.Time + seconds, Call = call };
        _tasks.Add(t);
        return t;
    }

    /// <summary>Starts a sequence; it runs up to its first wait at once, like a coroutine.</summary>
    public ScheduledTask Start(IEnumerable<Wait> routine)
    {
        var t = new ScheduledTask { Routine = routine.GetEnumerator() };
        Step(t);
        if (!t.Done) _tasks.Add(t);
        return t;
    }

    /// <summary>Runs every call and sequence step that has come due; called once per frame.</summary>
    public void Update(Action<Exception>? onError = null)
    {
        var now = _clock.Time;
        var frame = _clock.FrameCount;
        // Calls scheduled while running wait for the next frame, so a zero delay never loops.
        List<ScheduledTask>? due = null;
        foreach (var t in _tasks)
        {
            if (!t.Cancelled && IsDue(t, now, frame)) (due ??= new()).Add(t);
        }
        if (due == null)
        {
            // The usual idle frame: nothing due, nothing allocated.
            if (_tasks.Exists(t => t.Cancelled)) _tasks.RemoveAll(t => t.Cancelled);
            return;
        }
        // Stable: calls due at the same moment run in the order they were scheduled.
        due = due.OrderBy(t => t.DueAt).ToList();
        foreach (var t in due)
        {
            if (t.Cancelled) continue;
            try
            {
                if (t.Call != null)
                {
                    t.Done = true;
                    t.Call();
                }
                else
                {
                    Step(t);
                }
            }
            catch (Exception e)
            {
                t.Done = true;
                onError?.Invoke(e);
            }
        }
        _tasks.RemoveAll(t => t.Done || t.Cancelled);
    }

    private static bool IsDue(ScheduledTask t, double now, long frame) =>
        t.WaitUntilFrame >= 0 ? frame >= t.WaitUntilFrame : now >= t.DueAt - 1e-9;

    private void Step(ScheduledTask t)
    {
        if (t.Routine!.MoveNext())
        {
            var w = t.Routine.Current;
            if (w.Seconds <= 0)
            {
                t.WaitUntilFrame = _clock.FrameCount + 1;
            }
            else
            {
                t.WaitUntilFrame = -1;
                t.DueAt = _clock.Time + w.Seconds;
            }
        }
        else
        {
            t.Done = true;
        }
    }
}
