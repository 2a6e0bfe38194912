using Quillbeam.Bench.ServerLoad;

namespace Quillbeam.Bench.Watch;

/// <summary>
/// "watch-spectators ADDRESS DATA_DIR SPECTATORS PER_GAME": the spectators of a socket round, in a
/// process of their own, so that their thousands of receive loops do not share a thread pool with
/// the players whose round trips are timed. Led through its standard input and output: it signs
/// everyone in and says "ready"; on "watch" each running game gets PER_GAME of them and it says
/// "watching"; on "done" it checks that every spectator heard his game, closes and says "ok".
/// Anything wrong is said as "failed: why" and ends it.
/// </summary>
internal static class SpectatorCrowd
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: watch-spectators SOCKET_IO_ADDRESS DATA_DIR SPECTATORS PER_GAME");
            return 2;
        }
        var (address, dataDir, count, perGame) = (new Uri(args[0]), args[1], int.Parse(args[2]), int.Parse(args[3]));
        var results = new LoadResults();
        var spectators = Enumerable.Range(0, count).Select(_ => new LoadClient(address, results)).ToList();
        using var gate = new SemaphoreSlim(32);
        try
        {
            if (!(await Gated(gate, spectators, s => s.ConnectAndSignInAsync(CancellationToken.None))).All(ok => ok))
                return Failed("a spectator could not sign in: " + results.ErrorDetail);
            Console.WriteLine("ready");
            if (await Console.In.ReadLineAsync() != "watch")
                return Failed("expected \"watch\"");
            var running = RunningGames.In(dataDir);
            if (running.Count * perGame != count)
                return Failed($"{running.Count} games running for {count} spectators, {perGame} a game");
            var watches = await Gated(gate, spectators.Select((s, i) => (Spectator: s, Game: running[i / perGame])),
                w => w.Spectator.WatchAsync(w.Game, CancellationToken.None));
            if (!watches.All(ok => ok))
                return Failed($"{watches.Count(ok => !ok)} watches refused or unanswered");
            var heardBefore = spectators.Select(s => s.Pushes).ToArray();
            Console.WriteLine("watching");
            if (await Console.In.ReadLineAsync() != "done")
                return Failed("expected \"done\"");
            if (spectators.Where((s, i) => s.Pushes == heardBefore[i]).Any())
                return Failed("a spectator heard nothing of his game");
            if (results.Errors > 0)
                return Failed(results.ErrorDetail);
            Console.WriteLine("ok");
            return 0;
        }
        finally
        {
            await Task.WhenAll(spectators.Select(s => s.CloseAsync()));
        }
    }

    private static int Failed(string why)
    {
        Console.WriteLine("failed: " + why);
        return 1;
    }

    private static async Task<bool[]> Gated<T>(SemaphoreSlim gate, IEnumerable<T> items, Func<T, Task<bool>> step) =>
        await Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync();
            try
            {
                return await step(item);
            }
            finally
            {
                gate.Release();
            }
        }));
}
