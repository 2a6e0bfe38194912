/*
 * Checks that a sign-up answered with status "1" outlives a hard kill of the server. Eight clients
 * sign up against a server process until it is killed, then a second process starts on the same
 * folder and four clients join with every recorded id. An id is recorded only after its answer has
 * arrived, so requests cut off by the kill are not held against the server.
 */
using System.Collections.Concurrent;
using Quillbeam.Server.Tests.Support;
using Quillbeam.Tests.Shared.Wire;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Sockets;

public sealed class CrashDurabilityTests
{
    [Fact]
    public async Task Every_acknowledged_sign_up_survives_a_kill_9_of_the_server()
    {
        using var folder = new TempFolder();
        var acknowledged = new ConcurrentBag<string>();
        using (var server = await ServerProcess.StartAsync(folder.Path))
        {
            using var stop = new CancellationTokenSource();
            var signUps = Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
            {
                try
                {
                    await using var client = await WireClient.ConnectAsync(server.SocketIoAddress);
                    for (var i = 0; i < 500 && !stop.IsCancellationRequested; i++)
                    {
                        // Every fourth sign-up (0, 4, 8 and so on) uses an email address, the
                        // others are guests; worker and counter together keep the addresses
                        // unique.
                        var payload = i % 4 == 0 ? SignUp("Kx", $"k{worker}-{i}@example.org", "secret1") : Guest();
                        var answer = await client.AskAsync("SP", payload);
                        if (Status(answer) == "1")
                            acknowledged.Add((string)Data(answer)["_id"]!);
                    }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
                {
                    // The kill cuts the connection in the middle of a request: that one was never acknowledged.
                }
            })).ToArray();

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // Eight workers can make up to 4000 sign-ups, so at about 150 they are still busy when
            // the kill comes. The deadline keeps a slow machine from hanging the test.
            while (acknowledged.Count < 150 && DateTime.UtcNow < deadline)
                await Task.Delay(20);
            // The kill comes before the cancel, so that it strikes while requests are under way.
            server.KillHard();
            stop.Cancel();
            await Task.WhenAll(signUps).WaitAsync(TimeSpan.FromSeconds(30));
        }
        // Guards against an empty pass: with few ids recorded, finding none lost would prove
        // little.
        Assert.True(acknowledged.Count >= 100, $"only {acknowledged.Count} sign-ups before the kill");

        using var restarted = await ServerProcess.StartAsync(folder.Path);
        var lost = new ConcurrentBag<string>();
        var ids = acknowledged.ToArray();
        await Task.WhenAll(Enumerable.Range(0, 4).Select(part => Task.Run(async () =>
        {
            await using var client = await WireClient.ConnectAsync(restarted.SocketIoAddress);
            // Each client takes every fourth id from its own start, for example 1, 5, 9, so
            // together they check each id once.
            for (var i = part; i < ids.Length; i += 4)
                if (Status(await client.AskAsync("JU", Join(ids[i]))) != "1")
                    lost.Add(ids[i]);
        })));
        Assert.Empty(lost);
    }
}
