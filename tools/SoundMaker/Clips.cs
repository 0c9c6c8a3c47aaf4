namespace SoundMaker;

/// <summary>The four game sounds, built from a handful of soft sine tones.</summary>
internal static class Clips
{
    // A warm tone: fundamental plus a quiet octave and twelfth.
    private static readonly (double, double)[] Warm = [(1, 1), (2, 0.25), (3, 0.08)];

    // Bell-ish: a few slightly inharmonic partials give the chime its shimmer.
    private static readonly (double, double)[] Bell = [(1, 1), (2, 0.35), (3.01, 0.12), (4.2, 0.06)];

    /// <summary>Soft, short pop: a quick downward pitch blip, about 60 ms.</summary>
    public static float[] ButtonClick()
    {
        var buf = Synth.Buffer(0.06);
        Synth.Tone(buf, 0, 0.06, 1100, 1, attack: 0.002, decay: 0.012, endFreq: 520, partials: [(1, 1), (2, 0.15)]);
        return buf;
    }

    /// <summary>Bright two-note chime (E6 then B6), about 300 ms.</summary>
    public static float[] BuyHelp()
    {
        var buf = Synth.Buffer(0.30);
        Synth.Tone(buf, 0.000, 0.30, Synth.Midi(88), 0.8, attack: 0.004, decay: 0.07, partials: Bell);
        Synth.Tone(buf, 0.085, 0.215, Synth.Midi(95), 0.9, attack: 0.004, decay: 0.08, partials: Bell);
        return buf;
    }

    /// <summary>Gentle low "bonk-bonk": two descending soft notes (A3 then E3), about 350 ms.</summary>
    public static float[] ErrorWord()
    {
        var buf = Synth.Buffer(0.35);
        Synth.Tone(buf, 0.000, 0.17, Synth.Midi(57), 1, attack: 0.006, decay: 0.06, endFreq: Synth.Midi(57) * 0.97, partials: Warm);
        Synth.Tone(buf, 0.150, 0.20, Synth.Midi(52), 1, attack: 0.006, decay: 0.08, endFreq: Synth.Midi(52) * 0.95, partials: Warm);
        return buf;
    }

    /// <summary>Happy rising arpeggio C5-E5-G5-C6 with a few high sparkles on top, about 800 ms.</summary>
    public static float[] WinQuiz()
    {
        var buf = Synth.Buffer(0.80);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.11;
            var last = i == notes.Length - 1;
            Synth.Tone(buf, start, 0.80 - start, Synth.Midi(notes[i]), last ? 1.0 : 0.8,
                attack: 0.005, decay: last ? 0.22 : 0.12, partials: Bell);
        }

        // Sparkle: quiet, very short high pings scattered over the top note.
        var rng = new Random(7);
        for (var i = 0; i < 7; i++)
        {
            var start = 0.33 + (i * 0.055) + (rng.NextDouble() * 0.02);
            var freq = 2600 + (rng.NextDouble() * 2200);
            Synth.Tone(buf, start, 0.09, freq, 0.12, attack: 0.002, decay: 0.02);
        }

        return buf;
    }
}
