/*
 * Pins down what SerialWork promises: posted steps run in order without overlap, only a step
 * marked nonBlocking may run inside TryPost on the caller's thread, a full queue refuses, and a
 * failing step is reported without stopping the rest. The tests hold a step on a
 * TaskCompletionSource to build up a backlog, and use WaitUntilAsync to poll for work that
 * finishes on other threads.
 */
using Quillbeam.Server.Sessions;

namespace Quillbeam.Server.Tests.Sessions;

public class SerialWorkTests
{
    [Fact]
    public async Task Requests_run_one_at_a_time_in_arrival_order_whichever_thread_each_needs()
    {
        var errors = new List<Exception>();
        var work = new SerialWork(64, errors.Add);
        var order = new List<int>();
        var running = 0;
        var overlapped = false;
        // Without this option SetResult could run the waiting step, and the queue behind it,
        // inline on the test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posting = Environment.CurrentManagedThreadId;
        var insidePost = false;
        var blockingOnPoster = false;

        Func<ValueTask> Step(int n, bool waits, bool nonBlocking) => async () =>
        {
            // A step stays counted across its await, so one that starts while another is merely
            // waiting sees 2 and is caught as well.
            if (Interlocked.Increment(ref running) > 1) overlapped = true;
            // Run by the post itself, on the receive loop's thread: what may block must never be.
            if (!nonBlocking && Volatile.Read(ref insidePost) && Environment.CurrentManagedThreadId == posting) blockingOnPoster = true;
            lock (order) order.Add(n);
            if (waits) await gate.Task;
            Interlocked.Decrement(ref running);
        };

        // A quick one, one that waits (the rest queue behind it), then a mix.
        var steps = new (bool Waits, bool NonBlocking)[] { (false, true), (true, true), (false, false), (false, true), (false, false), (false, true) };
        for (var i = 0; i < steps.Length; i++)
        {
            // The flag and the thread id are needed together: a pool thread may rightly run a step
            // during a post, and the posting thread may rightly run one later, after the test has
            // awaited.
            Volatile.Write(ref insidePost, true);
            Assert.True(work.TryPost(Step(i, steps[i].Waits, steps[i].NonBlocking), steps[i].NonBlocking));
            Volatile.Write(ref insidePost, false);
        }
        gate.SetResult();

        await WaitUntilAsync(() => { lock (order) return order.Count == steps.Length; });
        Assert.Equal(Enumerable.Range(0, steps.Length), order);
        Assert.False(overlapped);
        Assert.False(blockingOnPoster);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_quick_request_is_answered_on_the_posting_thread_and_a_full_queue_refuses()
    {
        var work = new SerialWork(1, _ => { });
        var thread = -1;
        Assert.True(work.TryPost(() => { thread = Environment.CurrentManagedThreadId; return ValueTask.CompletedTask; }, nonBlocking: true));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        var hold = new TaskCompletionSource();
        // With a limit of 1, the held request is running and takes no place, the next one fills
        // the single place, and the third is refused.
        Assert.True(work.TryPost(() => new ValueTask(hold.Task), nonBlocking: true));
        Assert.True(work.TryPost(() => ValueTask.CompletedTask, nonBlocking: true));
        Assert.False(work.TryPost(() => ValueTask.CompletedTask, nonBlocking: true));
        hold.SetResult();
    }

    [Fact]
    public async Task A_request_that_throws_is_reported_and_the_next_one_still_runs()
    {
        var errors = new List<Exception>();
        var work = new SerialWork(8, e => { lock (errors) errors.Add(e); });
        var ran = false;
        // This one throws before it returns a task, the next one after a real suspension; both
        // ways must reach the error callback.
        work.TryPost(() => throw new InvalidOperationException("sync"), nonBlocking: true);
        work.TryPost(async () => { await Task.Yield(); throw new InvalidOperationException("async"); });
        work.TryPost(() => { ran = true; return ValueTask.CompletedTask; });
        // Steps run in order, so once the third has run, both failures before it have been
        // reported.
        await WaitUntilAsync(() => Volatile.Read(ref ran));
        lock (errors) Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// Polls up to 500 times, 10 ms apart, so about five seconds; the last check turns a timeout
    /// into a failed assertion.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }
}
