/*
 * Wraps a SocketIoClient and an EventRecorder so that a test can start a client, exchange messages
 * and look at what it reported. Disposing ends only the client; the recorded events stay readable
 * afterwards.
 */
namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>A started client with every lifecycle and echo event recorded.</summary>
internal sealed class ConnectedClient : IAsyncDisposable
{
    public SocketIoClient Client { get; }
    public EventRecorder Events { get; } = new();

    private ConnectedClient(Uri url, SocketIoClientOptions options)
    {
        Client = new SocketIoClient(url, options);
        // Handlers are attached before StartAsync starts the client, so the first "open" or
        // "error" cannot be missed.
        foreach (var name in new[] { "open", "error", "close", "res", "boop" })
            Client.On(name, Events.Handler);
    }

    /// <summary>
    /// Pass false for waitForOpen when no server is listening yet, or the wait times out.
    /// </summary>
    public static async Task<ConnectedClient> StartAsync(Uri url, SocketIoClientOptions options, bool waitForOpen = true)
    {
        var client = new ConnectedClient(url, options);
        client.Client.Start();
        if (waitForOpen) await client.Events.WaitForCountAsync("open", 1);
        return client;
    }

    /// <summary>Sends one "req" and waits for its "res".</summary>
    public async Task RoundTripAsync(int n)
    {
        // Counting earlier answers first lets a test repeat the same n and still wait for a new
        // one.
        int before = Events.Named("res").Count(e => e.Argument?["n"]?.GetValue<int>() == n);
        Assert.True(Client.Emit("req", EchoHost.Req(n)));
        await Events.WaitUntilAsync(list => list.Count(e => e.Name == "res" && e.Argument?["n"]?.GetValue<int>() == n) > before, what: "res " + n);
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
