namespace Quillbeam.AssetGen.Sound;

/// <summary>Equal-tempered pitches by name, A4 = 440 Hz.</summary>
internal static class Notes
{
    public static double Hz(string name)
    {
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        var octave = name[^1] - '0';
        var semitone = Array.IndexOf(names, name[..^1]);
        if (semitone < 0)
        {
            throw new ArgumentException($"not a note: {name}");
        }
        var fromA4 = semitone - 9 + (octave - 4) * 12;
        return 440 * Math.Pow(2, fromA4 / 12.0);
    }
}
