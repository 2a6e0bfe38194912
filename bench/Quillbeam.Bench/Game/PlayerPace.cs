namespace Quillbeam.Bench.Game;

/// <summary>
/// How a load-test player goes about his games: whom he asks to play, what holds back his first move,
/// and how long he looks at the board before each move.
/// </summary>
/// <param name="AgainstPlayer">"QV" (the queue, another player) instead of "QVA" (the computer)</param>
/// <param name="Go">no move before this is done (e.g. until the spectators are there)</param>
/// <param name="ThinkMin">the shortest look at the board before a move</param>
/// <param name="ThinkMax">the longest</param>
internal sealed record PlayerPace(bool AgainstPlayer, Task Go, TimeSpan ThinkMin, TimeSpan ThinkMax)
{
    public static readonly PlayerPace AtOnce = new(false, Task.CompletedTask, TimeSpan.Zero, TimeSpan.Zero);

    public async Task BeforeMoveAsync(Random random, CancellationToken ct)
    {
        await Go.WaitAsync(ct);
        if (ThinkMax <= TimeSpan.Zero)
            return;
        // A person looks at the board before moving: without it every game moves as fast as the machine
        // goes, and the round trips measure a saturated machine's queue.
        var spread = (int)(ThinkMax - ThinkMin).TotalMilliseconds;
        await Task.Delay(ThinkMin + TimeSpan.FromMilliseconds(random.Next(spread + 1)), ct);
    }
}
