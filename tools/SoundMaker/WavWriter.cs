/*
 * Writes a 44-byte header, its sizes computed up front from the sample count, then the samples in
 * order.
 */
using System.Text;

namespace SoundMaker;

internal static class WavWriter
{
    /// <summary>Writes samples in [-1, 1] as a canonical 16-bit PCM mono RIFF/WAVE file.</summary>
    public static void WriteMono16(string path, float[] samples, int sampleRate)
    {
        const short channels = 1;
        const short bits = 16;
        var blockAlign = (short)(channels * bits / 8);
        var dataBytes = samples.Length * blockAlign;

        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        w.Write("RIFF"u8);
        // Bytes that follow this field: 36 of header plus the data, so 1000 samples give 2036.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write(blockAlign);
        w.Write(bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Without the clamp, a sample of 1.5 would scale to about 49150 and overflow the short
            // cast.
            var v = Math.Clamp(s, -1f, 1f);
            w.Write((short)Math.Round(v * 32767));
        }
    }
}
