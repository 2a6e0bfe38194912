/*
 * Checks the delay ReconnectBackoff computes from an attempt number counted from zero: the base
 * delay doubled per attempt, moved by random jitter and then capped. Fixed seeds make the random
 * runs repeatable.
 */
namespace Quillbeam.SocketIo.Tests;

public class ReconnectBackoffTests
{
    [Fact]
    public void Delays_double_within_the_jitter_and_never_pass_the_maximum()
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), 0.5, new Random(7));
        for (int round = 0; round < 200; round++)
        {
            for (int attempt = 0; attempt < 8; attempt++)
            {
                double ms = backoff.Delay(attempt).TotalMilliseconds;
                double nominal = 1000 * Math.Pow(2, attempt);
                // The cap applies after the jitter: attempt 2 is nominally 4000 ms and may fall
                // between 2000 and 5000, while from attempt 4 on both bounds are 5000.
                Assert.InRange(ms, Math.Min(nominal * 0.5, 5000), Math.Min(nominal * 1.5, 5000));
            }
        }
    }

    [Fact]
    public void Jitter_spreads_the_delays()
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), 0.5, new Random(3));
        var first = Enumerable.Range(0, 50).Select(_ => backoff.Delay(0).TotalMilliseconds).ToList();
        // The first delay can lie between 500 and 1500 ms.
        Assert.True(first.Max() - first.Min() > 300, "jitter of ±50 % should spread the first delays");
    }

    [Fact]
    public void Large_attempt_counts_stay_at_the_maximum()
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), 0, new Random(1));
        // Two to the power 10,000 is beyond the range of a double, yet the result must be exactly
        // the maximum.
        Assert.Equal(TimeSpan.FromSeconds(5), backoff.Delay(10_000));
    }
}
