using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Output;
using static Quillbeam.AssetGen.Sound.Envelopes;
using static Quillbeam.AssetGen.Sound.Notes;

namespace Quillbeam.AssetGen.Sound;

/// <summary>
/// The fourteen sound effects. All in C major, so sounds that overlap on the board
/// (a move, a capture, the turn's end) never clash.
/// </summary>
internal static class SoundClips
{
    public static void Write(AssetOutput output)
    {
        var clips = new Dictionary<string, Func<float[]>>
        {
            ["button_click"] = ButtonClick,
            ["move"] = Move,
            ["deploy"] = Deploy,
            ["opponent_found"] = OpponentFound,
            ["waiting_for_opponent"] = WaitingForOpponent,
            ["got_killed_1"] = GotKilledThud,
            ["got_killed_2"] = GotKilledCrunch,
            ["opponent_killed_1"] = OpponentKilledClang,
            ["opponent_killed_2"] = OpponentKilledZap,
            ["opponent_killed_3"] = OpponentKilledChime,
            ["game_won"] = GameWon,
            ["game_over"] = GameOver,
            ["result"] = Result,
            ["clock_tick"] = ClockTick,
        };
        foreach (var (name, _) in AssetCatalog.Sounds)
        {
            if (!clips.TryGetValue(name, out var make))
            {
                throw new InvalidOperationException($"no synthesis for sound {name}");
            }
            output.Sound(AssetCatalog.Client($"sounds/{name}.wav"), make());
        }
    }

    /// <summary>A short, soft tick with a little body: heard hundreds of times, so nothing sharp.</summary>
    private static float[] ButtonClick()
    {
        var s = new SoundBuffer(0.09);
        s.Tone(0, 0.09, 1760, 0.6, Strike(0.0008, 0.012), [new(1, 1), new(2.02, 0.25, 0.6)]);
        s.Tone(0, 0.09, 880, 0.35, Strike(0.001, 0.02), SoundBuffer.Sine);
        s.Noise(0, 0.02, 0.25, Strike(0.0005, 0.003), 2000, 9000, 11);
        return s.Finish(0.1);
    }

    /// <summary>
    /// The turn running out: a dry, high wooden tick, heard once a second for ten seconds, so short
    /// and soft enough never to cover a move's sound, and pitched apart from the button click.
    /// </summary>
    private static float[] ClockTick()
    {
        var s = new SoundBuffer(0.12);
        s.Tone(0, 0.1, 2093, 0.5, Strike(0.0005, 0.008), [new(1, 1), new(2.76, 0.3, 0.5)]);
        s.Tone(0, 0.1, 1046, 0.3, Strike(0.0008, 0.015), SoundBuffer.Sine);
        s.Noise(0, 0.015, 0.35, Strike(0.0003, 0.002), 3000, 10000, 101);
        return s.Finish(0.09);
    }

    /// <summary>A wooden piece set down on the board: a knock and a hollow body.</summary>
    private static float[] Move()
    {
        var s = new SoundBuffer(0.32);
        s.Tone(0, 0.3, 410, 0.7, Strike(0.001, 0.035), [new(1, 1), new(2.71, 0.35, 0.6), new(5.3, 0.12, 0.35)]);
        s.Tone(0, 0.3, 175, 0.55, Strike(0.002, 0.05), SoundBuffer.Sine, endFrequency: 160);
        s.Noise(0, 0.05, 0.5, Strike(0.0005, 0.008), 300, 3500, 21);
        s.Room(0.18, 0.6);
        return s.Finish(0.17);
    }

    /// <summary>Pieces locked in: a firm knock, then a rising two-note chime.</summary>
    private static float[] Deploy()
    {
        var s = new SoundBuffer(1.0);
        s.Noise(0, 0.06, 0.6, Strike(0.0005, 0.012), 150, 2500, 31);
        s.Tone(0, 0.3, 196, 0.5, Strike(0.002, 0.06), SoundBuffer.Sine);
        s.Tone(0.03, 0.9, Hz("E5"), 0.45, Strike(0.003, 0.3), SoundBuffer.Bell);
        s.Tone(0.15, 0.85, Hz("B5"), 0.4, Strike(0.003, 0.32), SoundBuffer.Bell);
        s.Room(0.3);
        return s.Finish(0.22);
    }

    /// <summary>An opponent is there: a short rising horn call ending on a full chord.</summary>
    private static float[] OpponentFound()
    {
        var s = new SoundBuffer(1.45);
        string[] call = ["G4", "C5", "E5"];
        for (var i = 0; i < call.Length; i++)
        {
            s.Tone(i * 0.11, 0.24, Hz(call[i]), 0.45, Held(0.015, 0.08, 0.6, 0.12, 0.08), SoundBuffer.Brass);
        }
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
        {
            s.Tone(0.33, 1.1, Hz(note), 0.3, Held(0.02, 0.25, 0.55, 0.55, 0.45), SoundBuffer.Brass, vibrato: 0.003);
        }
        s.Tone(0.33, 1.1, Hz("C7"), 0.12, Strike(0.002, 0.3), SoundBuffer.Bell);
        s.Room(0.3);
        return s.Finish(0.24);
    }

    /// <summary>A calm question asked twice, the echo softer: the search goes on.</summary>
    private static float[] WaitingForOpponent()
    {
        var s = new SoundBuffer(1.45);
        foreach (var (start, level) in new[] { (0.0, 0.6), (0.62, 0.32) })
        {
            s.Tone(start, 0.6, Hz("A4"), level, Strike(0.003, 0.2), SoundBuffer.Marimba);
            s.Tone(start + 0.16, 0.6, Hz("E5"), level * 0.9, Strike(0.003, 0.22), SoundBuffer.Marimba);
            s.Tone(start + 0.32, 0.6, Hz("D5"), level * 0.7, Strike(0.003, 0.25), SoundBuffer.Marimba);
        }
        s.Room(0.35);
        return s.Finish(0.2);
    }

    /// <summary>One of ours falls: a dull hit and a falling groan.</summary>
    private static float[] GotKilledThud()
    {
        var s = new SoundBuffer(0.85);
        s.Noise(0, 0.2, 0.8, Strike(0.001, 0.05), 40, 700, 41);
        s.Tone(0, 0.3, 90, 0.7, Strike(0.002, 0.09), SoundBuffer.Sine, endFrequency: 55);
        s.Tone(0.04, 0.7, Hz("E4"), 0.35, Held(0.02, 0.2, 0.5, 0.35, 0.3), [new(1, 1), new(2, 0.4, 0.7), new(3, 0.2, 0.5)], endFrequency: Hz("A3"));
        s.Room(0.25);
        return s.Finish(0.26);
    }

    /// <summary>One of ours falls: a crunch and two sinking notes.</summary>
    private static float[] GotKilledCrunch()
    {
        var s = new SoundBuffer(0.95);
        s.Noise(0, 0.12, 0.7, Strike(0.001, 0.03), 400, 2600, 51);
        s.Noise(0.03, 0.1, 0.4, Strike(0.001, 0.02), 600, 3000, 52);
        s.Tone(0, 0.2, 140, 0.6, Strike(0.002, 0.05), SoundBuffer.Sine, endFrequency: 70);
        s.Tone(0.08, 0.35, Hz("D4"), 0.35, Held(0.015, 0.1, 0.6, 0.2, 0.12), SoundBuffer.Brass, endFrequency: Hz("C#4"));
        s.Tone(0.36, 0.55, Hz("A3"), 0.35, Held(0.015, 0.15, 0.5, 0.3, 0.22), SoundBuffer.Brass, endFrequency: Hz("G#3"));
        s.Room(0.25);
        return s.Finish(0.26);
    }

    /// <summary>An opponent falls: blades meet with a bright, ringing clang.</summary>
    private static float[] OpponentKilledClang()
    {
        var s = new SoundBuffer(0.95);
        s.Noise(0, 0.05, 0.6, Strike(0.0005, 0.008), 2000, 12000, 61);
        s.Tone(0, 0.9, 1046, 0.4, Strike(0.001, 0.22), [new(1, 1), new(2.32, 0.6, 0.7), new(3.76, 0.4, 0.5), new(5.1, 0.25, 0.35), new(6.9, 0.15, 0.25)]);
        s.Tone(0, 0.2, 160, 0.5, Strike(0.002, 0.05), SoundBuffer.Sine);
        s.Tone(0.1, 0.8, Hz("G5"), 0.22, Strike(0.003, 0.25), SoundBuffer.Bell);
        s.Room(0.3);
        return s.Finish(0.26);
    }

    /// <summary>An opponent falls: a punch and a rising zap that ends in a sparkle.</summary>
    private static float[] OpponentKilledZap()
    {
        var s = new SoundBuffer(0.85);
        s.Noise(0, 0.08, 0.6, Strike(0.001, 0.02), 100, 1800, 71);
        s.Tone(0, 0.2, 120, 0.6, Strike(0.002, 0.05), SoundBuffer.Sine, endFrequency: 80);
        s.Tone(0.02, 0.25, 392, 0.35, Held(0.01, 0.1, 0.7, 0.17, 0.06), [new(1, 1), new(2, 0.3), new(3, 0.2)], endFrequency: 1568);
        s.Tone(0.22, 0.6, Hz("C7"), 0.2, Strike(0.002, 0.15), SoundBuffer.Bell);
        s.Tone(0.27, 0.55, Hz("G6"), 0.16, Strike(0.002, 0.15), SoundBuffer.Bell);
        s.Room(0.3);
        return s.Finish(0.26);
    }

    /// <summary>An opponent falls: a firm thump and a bright major-third chime.</summary>
    private static float[] OpponentKilledChime()
    {
        var s = new SoundBuffer(0.95);
        s.Noise(0, 0.1, 0.7, Strike(0.001, 0.025), 60, 1500, 81);
        s.Tone(0, 0.25, 110, 0.6, Strike(0.002, 0.07), SoundBuffer.Sine, endFrequency: 70);
        s.Tone(0.05, 0.85, Hz("C6"), 0.3, Strike(0.003, 0.28), SoundBuffer.Bell);
        s.Tone(0.11, 0.8, Hz("E6"), 0.26, Strike(0.003, 0.26), SoundBuffer.Bell);
        s.Room(0.3);
        return s.Finish(0.26);
    }

    /// <summary>Victory: a horn fanfare in triplets, a held major chord and a rising sparkle.</summary>
    private static float[] GameWon()
    {
        var s = new SoundBuffer(3.0);
        (string Note, double Start, double Length)[] melody =
        [
            ("G4", 0.0, 0.12), ("G4", 0.14, 0.12), ("G4", 0.28, 0.12), ("C5", 0.42, 0.42),
            ("G4", 0.86, 0.14), ("C5", 1.02, 0.14), ("E5", 1.18, 0.14),
        ];
        foreach (var (note, start, length) in melody)
        {
            s.Tone(start, length + 0.15, Hz(note), 0.45, Held(0.012, 0.08, 0.65, length, 0.1), SoundBuffer.Brass);
        }
        foreach (var note in new[] { "C4", "G4", "C5", "E5", "G5", "C6" })
        {
            s.Tone(1.34, 1.6, Hz(note), 0.24, Held(0.03, 0.35, 0.6, 0.95, 0.6), SoundBuffer.Brass, vibrato: 0.004);
        }
        string[] sparkle = ["C6", "E6", "G6", "C7", "E7", "G7"];
        for (var i = 0; i < sparkle.Length; i++)
        {
            s.Tone(1.38 + i * 0.07, 1.2, Hz(sparkle[i]), 0.13, Strike(0.002, 0.35), SoundBuffer.Bell);
        }
        s.Noise(1.34, 0.6, 0.12, Strike(0.002, 0.12), 3000, 12000, 91);
        s.Room(0.35, 1.2);
        return s.Finish(0.26);
    }

    /// <summary>Lost or drawn: a gentle falling phrase that settles, not a jeer.</summary>
    private static float[] GameOver()
    {
        var s = new SoundBuffer(2.6);
        (string Note, double Start, double Length)[] phrase =
        [
            ("E5", 0.0, 0.3), ("D5", 0.32, 0.3), ("C5", 0.64, 0.3), ("A4", 0.96, 0.9),
        ];
        foreach (var (note, start, length) in phrase)
        {
            s.Tone(start, length + 0.5, Hz(note), 0.4, Held(0.03, 0.2, 0.55, length, 0.45), [new(1, 1), new(2, 0.3, 0.8), new(3, 0.12, 0.6)], vibrato: 0.003);
        }
        foreach (var note in new[] { "A3", "C4", "E4" })
        {
            s.Tone(0.96, 1.6, Hz(note), 0.2, Held(0.2, 0.4, 0.6, 0.8, 0.75), SoundBuffer.Sine);
        }
        s.Tone(0.96, 1.5, Hz("A5"), 0.1, Strike(0.003, 0.5), SoundBuffer.Bell);
        s.Room(0.4, 1.2);
        return s.Finish(0.22);
    }

    /// <summary>A neutral closing cadence (F major to C major) for showing a result.</summary>
    private static float[] Result()
    {
        var s = new SoundBuffer(2.0);
        foreach (var note in new[] { "F4", "A4", "C5" })
        {
            s.Tone(0, 0.75, Hz(note), 0.3, Held(0.02, 0.2, 0.55, 0.4, 0.3), SoundBuffer.Brass);
        }
        foreach (var note in new[] { "E4", "G4", "C5", "E5" })
        {
            s.Tone(0.5, 1.45, Hz(note), 0.28, Held(0.02, 0.3, 0.5, 0.7, 0.7), SoundBuffer.Brass, vibrato: 0.003);
        }
        s.Tone(0.5, 1.3, Hz("C6"), 0.14, Strike(0.003, 0.4), SoundBuffer.Bell);
        s.Room(0.35);
        return s.Finish(0.22);
    }
}
