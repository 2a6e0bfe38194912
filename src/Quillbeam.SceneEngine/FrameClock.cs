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

    public void Advance(float realSeconds)
    {
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * TimeScale;
        Time += DeltaTime;
        UnscaledTime += realSeconds;
        FrameCount++;
    }
}
