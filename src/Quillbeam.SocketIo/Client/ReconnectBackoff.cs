namespace Quillbeam.SocketIo;

/// <summary>
/// Exponential back-off with jitter, paced like the official client: the base delay
/// doubles per attempt, is moved by up to ±factor of itself, and never exceeds the maximum.
/// </summary>
internal sealed class ReconnectBackoff(TimeSpan first, TimeSpan max, double factor, Random? random = null)
{
    private readonly Random _random = random ?? Random.Shared;

    public TimeSpan Delay(int attempt)
    {
        double baseMs = first.TotalMilliseconds * Math.Pow(2, Math.Min(attempt, 30));
        double jitter = Math.Clamp(factor, 0, 1);
        double deviation = (_random.NextDouble() * 2 - 1) * jitter * baseMs;
        double ms = Math.Min(baseMs + deviation, max.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(Math.Max(ms, 0));
    }
}
