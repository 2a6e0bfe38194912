using Microsoft.Extensions.Time.Testing;

namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>
/// A fake clock that also records every delay armed on it, so a test can wait until the
/// client has started a wait before moving time past it (advancing earlier would be lost).
/// </summary>
internal sealed class WatchedClock : FakeTimeProvider
{
    private readonly List<TimeSpan> _armed = new();

    public List<TimeSpan> Armed
    {
        get { lock (_armed) return _armed.ToList(); }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Arm(dueTime);
        return new Watched(base.CreateTimer(callback, state, dueTime, period), this);
    }

    /// <summary>Waits (in real time) until the <paramref name="count"/>-th wait of <paramref name="delay"/> is armed.</summary>
    public async Task WaitUntilArmedAsync(TimeSpan delay, int count = 1)
    {
        var until = DateTime.UtcNow + EventRecorder.DefaultWait;
        while (Armed.Count(d => d == delay) < count)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"no wait of {delay} armed; armed: {string.Join(", ", Armed)}");
            await Task.Delay(10);
        }
    }

    private void Arm(TimeSpan dueTime)
    {
        if (dueTime == Timeout.InfiniteTimeSpan) return;
        lock (_armed) _armed.Add(dueTime);
    }

    private sealed class Watched(ITimer inner, WatchedClock clock) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            clock.Arm(dueTime);
            return inner.Change(dueTime, period);
        }

        public void Dispose() => inner.Dispose();

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
