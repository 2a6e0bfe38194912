/*
 * Stores events with their arrival time and polls them on behalf of waiting tests. Add runs on
 * whichever thread raises the event, so access to the list goes through one lock, and readers get
 * copies.
 */
namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>Collects events from any thread and lets a test wait, with a time limit, for a condition on them.</summary>
internal sealed class EventRecorder
{
    private readonly List<(SocketIoEvent Event, DateTime At)> _events = [];

    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    public void Add(SocketIoEvent e)
    {
        lock (_events) _events.Add((e, DateTime.UtcNow));
    }

    public Action<SocketIoEvent> Handler => Add;

    /// <summary>
    /// Returns a new list per call, so later events do not change a result already taken.
    /// </summary>
    public List<SocketIoEvent> Events
    {
        get { lock (_events) return _events.Select(x => x.Event).ToList(); }
    }

    public List<(SocketIoEvent Event, DateTime At)> Timed
    {
        get { lock (_events) return [.. _events]; }
    }

    public List<SocketIoEvent> Named(string name) => Events.Where(e => e.Name == name).ToList();

    public async Task WaitUntilAsync(Func<List<SocketIoEvent>, bool> condition, TimeSpan? timeout = null, string? what = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultWait);
        // The condition gets a fresh copy on each pass and runs outside the lock, so it cannot
        // hold up Add.
        while (!condition(Events))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Timed out waiting for {what ?? "events"}; got: {string.Join(", ", Events.Select(e => e.Name + " " + e.Argument?.ToJsonString()))}");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Counts from the start of recording: a second "open" is awaited with 2, not 1.
    /// </summary>
    public Task WaitForCountAsync(string name, int count, TimeSpan? timeout = null)
        => WaitUntilAsync(list => list.Count(e => e.Name == name) >= count, timeout, $"{count} x {name}");
}
