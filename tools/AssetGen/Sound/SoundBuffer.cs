using Quillbeam.AssetGen.Drawing;
using Quillbeam.AssetGen.Output;

namespace Quillbeam.AssetGen.Sound;

/// <summary>One partial of a voice: frequency ratio, level and its decay time relative to the fundamental's.</summary>
internal readonly record struct Partial(double Ratio, double Level, double DecayScale = 1);

/// <summary>
/// A mono clip being mixed: tones built from partials (additive synthesis), filtered
/// noise, a small room and a final level so every clip plays at a like loudness.
/// </summary>
internal sealed class SoundBuffer(double seconds)
{
    private const double Rate = WavWriter.SampleRate;
    private readonly double[] _samples = new double[(int)(seconds * Rate)];

    public static Partial[] Sine => [new(1, 1)];

    /// <summary>A warm, horn-like tone: harmonics falling off with their number.</summary>
    public static Partial[] Brass => [new(1, 1), new(2, 0.55, 0.95), new(3, 0.35, 0.9), new(4, 0.2, 0.85), new(5, 0.12, 0.8), new(6, 0.07, 0.75)];

    /// <summary>A bell: slightly inharmonic partials, the high ones fading first.</summary>
    public static Partial[] Bell => [new(1, 1), new(2.01, 0.45, 0.7), new(2.99, 0.22, 0.5), new(4.17, 0.14, 0.35), new(5.43, 0.08, 0.25)];

    /// <summary>A marimba bar: the fundamental with its typical fourth and tenth partials.</summary>
    public static Partial[] Marimba => [new(1, 1), new(3.93, 0.18, 0.35), new(9.8, 0.05, 0.15)];

    public void Tone(double start, double duration, double frequency, double level, Envelope envelope, Partial[] partials, double endFrequency = 0, double vibrato = 0)
    {
        if (endFrequency <= 0)
        {
            endFrequency = frequency;
        }
        var first = (int)(start * Rate);
        var count = (int)(duration * Rate);
        foreach (var partial in partials)
        {
            var phase = 0.0;
            for (var i = 0; i < count && first + i < _samples.Length; i++)
            {
                var t = i / Rate;
                var progress = t / duration;
                // Glide geometrically, as the ear hears pitch.
                var f = frequency * Math.Pow(endFrequency / frequency, progress) * partial.Ratio;
                if (vibrato > 0)
                {
                    f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.15);
                }
                if (f >= Rate / 2)
                {
                    break;
                }
                phase += 2 * Math.PI * f / Rate;
                // The last 15 ms fade out, so a note cut at its end never clicks.
                var env = envelope(t / partial.DecayScale) * Math.Min(1, (duration - t) / 0.015);
                _samples[first + i] += level * partial.Level * env * Math.Sin(phase);
            }
        }
    }

    /// <summary>Noise through a band (one-pole high-pass then low-pass), with its own envelope.</summary>
    public void Noise(double start, double duration, double level, Envelope envelope, double lowCut, double highCut, uint seed)
    {
        var random = new SeededRandom(seed);
        var first = (int)(start * Rate);
        var count = (int)(duration * Rate);
        var lowAlpha = Math.Exp(-2 * Math.PI * lowCut / Rate);
        var highAlpha = Math.Exp(-2 * Math.PI * highCut / Rate);
        double previousIn = 0, highPassed = 0, lowPassed = 0;
        for (var i = 0; i < count && first + i < _samples.Length; i++)
        {
            var white = random.Next() * 2 - 1;
            highPassed = lowAlpha * (highPassed + white - previousIn);
            previousIn = white;
            lowPassed = highAlpha * lowPassed + (1 - highAlpha) * highPassed;
            _samples[first + i] += level * envelope(i / Rate) * lowPassed;
        }
    }

    /// <summary>A short, soft room (parallel combs into all-passes) mixed under the dry sound.</summary>
    public void Room(double mix, double size = 1)
    {
        int[] combDelays = [1557, 1617, 1491, 1422];
        int[] allPassDelays = [225, 556];
        var wet = new double[_samples.Length];
        foreach (var baseDelay in combDelays)
        {
            var delay = (int)(baseDelay * size);
            var line = new double[delay];
            var index = 0;
            double damped = 0;
            for (var i = 0; i < _samples.Length; i++)
            {
                var output = line[index];
                damped = output * 0.7 + damped * 0.3;
                line[index] = _samples[i] + damped * 0.78;
                index = (index + 1) % delay;
                wet[i] += output / combDelays.Length;
            }
        }
        foreach (var delay in allPassDelays)
        {
            var line = new double[delay];
            var index = 0;
            for (var i = 0; i < wet.Length; i++)
            {
                var buffered = line[index];
                var input = wet[i];
                line[index] = input + buffered * 0.5;
                wet[i] = buffered - input * 0.5;
                index = (index + 1) % delay;
            }
        }
        for (var i = 0; i < _samples.Length; i++)
        {
            _samples[i] = _samples[i] * (1 - mix * 0.5) + wet[i] * mix;
        }
    }

    /// <summary>
    /// Sets the level by loudness, not by peak: the loudest 50 ms of the clip reaches the
    /// given RMS (a transient alone would leave a clang quieter than a chord), with the
    /// peak kept under 0.95. Removes any DC and fades both ends so no clip clicks.
    /// </summary>
    public float[] Finish(double loudness)
    {
        var blocked = new double[_samples.Length];
        var blockAlpha = Math.Exp(-2 * Math.PI * 20 / Rate);
        double previousIn = 0, previousOut = 0;
        for (var i = 0; i < _samples.Length; i++)
        {
            previousOut = blockAlpha * (previousOut + _samples[i] - previousIn);
            previousIn = _samples[i];
            blocked[i] = previousOut;
        }

        var window = (int)(0.05 * Rate);
        double loudest = 0, sum = 0;
        for (var i = 0; i < blocked.Length; i++)
        {
            sum += blocked[i] * blocked[i];
            if (i >= window)
            {
                sum -= blocked[i - window] * blocked[i - window];
            }
            loudest = Math.Max(loudest, Math.Sqrt(Math.Max(0, sum) / window));
        }
        var peak = blocked.Max(Math.Abs);
        var gain = loudest > 0 ? Math.Min(loudness / loudest, 0.95 / peak) : 0;

        var result = new float[blocked.Length];
        var fadeIn = (int)(0.002 * Rate);
        var fadeOut = (int)(0.03 * Rate);
        for (var i = 0; i < result.Length; i++)
        {
            var edge = Math.Min(1.0, Math.Min(i / (double)fadeIn, (result.Length - 1 - i) / (double)fadeOut));
            result[i] = (float)(blocked[i] * gain * edge);
        }
        return result;
    }
}
