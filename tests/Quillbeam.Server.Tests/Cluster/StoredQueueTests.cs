using Quillbeam.Server.Cluster;
using Quillbeam.Server.Tests.Support;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>The queue's waits and the chat's backlog in the cluster's PostgreSQL, as a fresh activation reads them back.</summary>
[Collection("cluster")]
public sealed class StoredQueueTests
{
    private static Seeker Seeker(string account, long turnMs) =>
        new(new PlayerCard(account, "secret-" + account, account, "pp", 2, "pid-" + account, 1234), [1, 2, 3], Guid.NewGuid(), "conn-" + account, turnMs);

    [PostgresFact]
    public async Task Waits_come_back_whole_in_the_order_asked_and_each_is_taken_once()
    {
        using var database = TestPostgres.CreateDatabase();
        ClusterSchema.Apply(database.ConnectionString);
        using var store = new StoredQueue(database.ConnectionString);
        var at = new DateTimeOffset(2027, 1, 4, 3, 0, 0, TimeSpan.Zero);
        var (a, b, c) = (Seeker("a", 60_000), Seeker("b", 60_000), Seeker("c", 30_000));
        await store.Add(new StoredWait(b, at.AddSeconds(2)));
        await store.Add(new StoredWait(a, at.AddSeconds(1)));
        await store.Add(new StoredWait(c, at));

        var waiting = await store.Waiting(60_000);
        Assert.Equal([a.Ticket, b.Ticket], waiting.Select(w => w.Seeker.Ticket));
        Assert.Equal(a with { Deploy = [] }, waiting[0].Seeker with { Deploy = [] });
        Assert.Equal(a.Deploy, waiting[0].Seeker.Deploy);
        Assert.Equal(at.AddSeconds(1), waiting[0].Asked);
        Assert.Equal(c.Ticket, (await store.WaitOf("c"))?.Seeker.Ticket);
        Assert.Equal([30_000L, 60_000L], (await store.TurnLengths()).Order());

        var takes = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.Take(a.Ticket).AsTask()));
        Assert.Equal([60_000L], takes.Where(t => t is not null).Select(t => t!.Value));
        Assert.Null(await store.WaitOf("a"));
    }

    [PostgresFact]
    public async Task The_chat_backlog_keeps_the_newest_messages_up_to_its_limit_oldest_first()
    {
        using var database = TestPostgres.CreateDatabase();
        ClusterSchema.Apply(database.ConnectionString);
        using var backlog = new StoredChatBacklog(database.ConnectionString);
        var said = Enumerable.Range(1, 8).Select(i => new LobbyMessage("p" + i, "N" + i, "pp", "m" + i)).ToList();
        foreach (var message in said)
            await backlog.Add(message, keep: 5);

        Assert.Equal(said.TakeLast(5), await backlog.Last(50));
        Assert.Equal(said.TakeLast(2), await backlog.Last(2));
    }
}
