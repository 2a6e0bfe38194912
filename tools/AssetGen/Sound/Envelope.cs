namespace Quillbeam.AssetGen.Sound;

/// <summary>Amplitude over time (seconds from the note's start), 0 to 1.</summary>
internal delegate double Envelope(double t);

internal static class Envelopes
{
    /// <summary>A quick rise, then an exponential fall: plucked, struck and knocked sounds.</summary>
    public static Envelope Strike(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, decay to a sustain level, hold, then release over the note's end.</summary>
    public static Envelope Held(double attack, double decay, double sustain, double length, double release) => t =>
    {
        double level;
        if (t < attack)
        {
            level = t / attack;
        }
        else
        {
            level = sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
        }
        if (t > length)
        {
            level *= Math.Max(0, 1 - (t - length) / release);
        }
        return level;
    };
}
