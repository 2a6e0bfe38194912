using Quillbeam.Server.Accounts;

namespace Quillbeam.Server.Tests.Accounts;

public sealed class FairHashingTests
{
    [Fact]
    public async Task A_request_from_another_address_goes_before_the_rest_of_a_flood()
    {
        var hashing = new FairHashing(slots: 1);
        using var held = new ManualResetEventSlim();
        using var running = new ManualResetEventSlim();
        var order = new List<string>();
        var first = hashing.RunAsync("flood", () => { running.Set(); held.Wait(); lock (order) order.Add("flood-0"); return 0; });
        running.Wait(TimeSpan.FromSeconds(10));
        var flood = Enumerable.Range(1, 20).Select(i => hashing.RunAsync("flood", () => { lock (order) order.Add($"flood-{i}"); return i; })).ToList();
        var player = hashing.RunAsync("player", () => { lock (order) order.Add("player"); return -1; });
        var second = hashing.RunAsync("second", () => { lock (order) order.Add("second"); return -2; });

        held.Set();
        await Task.WhenAll([first, player, second, .. flood]);

        // The player and the second address waited for the one hash under way, not for twenty.
        Assert.Equal(["flood-0", "flood-1", "player", "second", "flood-2"], order.Take(5));
        Assert.Equal(20, await flood[^1]);
        Assert.Equal(0, hashing.Pending);
    }

    [Fact]
    public async Task A_failing_hash_fails_only_its_own_request()
    {
        var hashing = new FairHashing(slots: 2);
        var bad = hashing.RunAsync<int>("a", () => throw new InvalidOperationException("broken"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
        Assert.Equal(5, await hashing.RunAsync("a", () => 5));
    }
}
