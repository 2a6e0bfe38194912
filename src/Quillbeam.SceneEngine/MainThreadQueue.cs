using System.Collections.Concurrent;

namespace Quillbeam.SceneEngine;

/// <summary>
/// Work posted by network threads and background downloads, run on the frame loop in arrival
/// order. A drain runs only what had arrived when it began, so a busy socket cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Called on the posting thread after each post: the window wakes its loop with it.</summary>
    public Action? Posted { get; set; }

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        Posted?.Invoke();
    }

    public int Count => _queue.Count;

    public void Drain(Action<Exception> onError)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
