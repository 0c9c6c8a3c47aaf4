namespace SoundMaker;

/// <summary>Tiny additive synthesiser: enveloped sine partials mixed into a float buffer.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> seconds: a linear attack, then an exponential
    /// decay with time constant <paramref name="decay"/>, cut off with a short fade at <paramref name="length"/>.
    /// The pitch may glide exponentially from <paramref name="freq"/> to <paramref name="endFreq"/>.
    /// </summary>
    public static void Tone(
        float[] buf, double start, double length, double freq, double amp,
        double attack, double decay, double endFreq = 0, (double Ratio, double Gain)[]? partials = null)
    {
        partials ??= [(1, 1)];
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var fade = Math.Min(count / 4, (int)(0.008 * SampleRate));
        var phases = new double[partials.Length];
        var glide = endFreq > 0 ? Math.Log(endFreq / freq) : 0;

        for (var i = 0; i < count && first + i < buf.Length; i++)
        {
            var t = i / (double)SampleRate;
            var env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            if (i > count - fade)
            {
                env *= (count - i) / (double)fade;
            }

            var f = glide == 0 ? freq : freq * Math.Exp(glide * Math.Min(1, t / length));
            double s = 0;
            for (var p = 0; p < partials.Length; p++)
            {
                phases[p] += 2 * Math.PI * f * partials[p].Ratio / SampleRate;
                s += Math.Sin(phases[p]) * partials[p].Gain;
            }

            buf[first + i] += (float)(s * env * amp);
        }
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peak"/> and fades its very end to zero.</summary>
    public static void Normalize(float[] buf, double peak)
    {
        var max = 0f;
        foreach (var s in buf)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0)
        {
            return;
        }

        var gain = (float)(peak / max);
        var tail = Math.Min(buf.Length / 8, (int)(0.005 * SampleRate));
        for (var i = 0; i < buf.Length; i++)
        {
            var g = gain;
            var fromEnd = buf.Length - 1 - i;
            if (fromEnd < tail)
            {
                g *= fromEnd / (float)tail;
            }

            buf[i] *= g;
        }
    }
}
