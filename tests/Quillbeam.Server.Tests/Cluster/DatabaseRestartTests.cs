using System.Diagnostics;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;
using Quillbeam.Tests.Shared.Wire;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Cluster;

/// <summary>The cluster's one database restarted while players sign up on two nodes.</summary>
[Collection("cluster")]
public sealed class DatabaseRestartTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [DatabaseRestartFact]
    public async Task Requests_in_flight_fail_with_a_sentence_the_nodes_reconnect_and_nothing_acknowledged_is_lost()
    {
        await using var cluster = await TestCluster.StartAsync(2);
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<(string Id, DateTime At)>();
        var refusals = new System.Collections.Concurrent.ConcurrentBag<string>();
        var stop = DateTime.UtcNow + TimeSpan.FromSeconds(12);
        DateTime restartedAt = default;

        async Task SignUps(int worker)
        {
            await using var client = await WireClient.ConnectAsync(cluster[worker % 2].SocketIoAddress);
            while (DateTime.UtcNow < stop)
            {
                var answer = await client.AskAsync("SP", Guest());
                if (Status(answer) == "1")
                    acknowledged.Add(((string)answer["data"]!["_id"]!, DateTime.UtcNow));
                else
                    refusals.Add(Msg(answer));
                await Task.Delay(20);
            }
        }

        var load = Enumerable.Range(0, 8).Select(SignUps).ToList();
        await Task.Delay(TimeSpan.FromSeconds(2));
        Restart();
        restartedAt = DateTime.UtcNow;
        await Task.WhenAll(load);

        output.WriteLine($"{acknowledged.Count} sign-ups answered, {refusals.Count} refused while the database restarted");
        // What failed said why, in a sentence; and sign-ups went through again after the restart.
        Assert.All(refusals, msg => Assert.Equal(StoreUnavailableException.Sentence, msg));
        Assert.Contains(acknowledged, a => a.At > restartedAt + TimeSpan.FromSeconds(2));
        await cluster.WaitActiveAsync(2);

        // Every account whose sign-up was answered is there, on the other node too.
        await using var checker = await WireClient.ConnectAsync(cluster[1].SocketIoAddress);
        foreach (var (id, _) in acknowledged)
            Assert.Equal("1", Status(await checker.AskAsync("JU", Join(id))));
    }

    private static void Restart()
    {
        var script = FindScript();
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { script, "restart", Environment.GetEnvironmentVariable(DatabaseRestartFactAttribute.Variable)! })
            start.ArgumentList.Add(arg);
        using var restart = Process.Start(start)!;
        var error = restart.StandardError.ReadToEnd();
        restart.WaitForExit(60_000);
        Assert.True(restart.ExitCode == 0, "PostgreSQL did not restart: " + error);
    }

    private static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "test-postgres.sh");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("tools/test-postgres.sh not found above the test folder");
    }
}
