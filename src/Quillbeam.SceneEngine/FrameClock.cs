namespace Quillbeam.SceneEngine;

/// <summary>
/// Game time. Every frame the loop advances it by the real frame duration; timers and
/// per-frame steps see that duration multiplied by <see cref="TimeScale"/>.
/// </summary>
public sealed class FrameClock
{
    public float TimeScale { get; set; } = 1f;

    /// <summary>The last frame's scaled duration in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The last frame's real duration in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>
    /// The longest step a frame's per-frame work sees (<see cref="DeltaTime"/>): a stall does not
    /// make an animation jump. Timers still see the whole time that passed, so a loop that slept
    /// for seconds between events finds its timers due on time.
    /// </summary>
    public float LongestStep { get; set; } = float.PositiveInfinity;

    public void Advance(float realSeconds)
    {
        var step = MathF.Min(realSeconds, LongestStep);
        UnscaledDeltaTime = step;
        DeltaTime = step * TimeScale;
        Time += realSeconds * TimeScale;
        UnscaledTime += realSeconds;
        FrameCount++;
    }
}
