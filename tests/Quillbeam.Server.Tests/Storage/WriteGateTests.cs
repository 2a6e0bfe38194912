/*
 * Checks that an urgent entry to WriteGate passes waiters that queued earlier: the gate is held,
 * three plain entries and then an urgent one queue up, and the list shows who got in first.
 */
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Tests.Storage;

public sealed class WriteGateTests
{
    [Fact]
    public async Task A_games_write_waits_for_the_write_in_progress_only_not_for_the_others_queued()
    {
        var gate = new WriteGate();
        var order = new List<string>();
        var held = gate.Enter();
        var others = Enumerable.Range(0, 3).Select(i => Task.Run(() =>
        {
            using (gate.Enter())
                lock (order) order.Add("account " + i);
        })).ToArray();
        await Task.Delay(100); // the sign-ups queue behind the write in progress
        var moves = Task.Run(() =>
        {
            using (gate.Enter(urgent: true))
                lock (order) order.Add("moves");
        });
        await Task.Delay(100);
        Assert.Empty(order);
        held.Dispose();
        await Task.WhenAll(others.Append(moves)).WaitAsync(TimeSpan.FromSeconds(10));
        // Only first place is checked, as the three others start on pool threads in no fixed
        // order.
        Assert.Equal("moves", order[0]);
        Assert.Equal(4, order.Count);
    }
}
