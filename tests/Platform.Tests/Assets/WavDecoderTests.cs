/*
 * Feeds WavDecoder.Decode with WAV files built byte by byte in memory, and with the sounds in the
 * repository. Format makes the body of a 'fmt ' chunk, Riff wraps a list of chunks in a RIFF file,
 * and Wav joins the two for the usual pair of format and data. Good files are compared by samples,
 * rate, name or length; broken ones must throw an InvalidDataException whose message names the
 * reason.
 */
using System.Buffers.Binary;
using PicQuiz.Platform.Assets;

namespace PicQuiz.Platform.Tests.Assets;

public sealed class WavDecoderTests
{
    /// <summary>
    /// Each value picks one file in the switch of the last test. ShortFormat has no arm of its own
    /// and is built by the discard arm, so a new value without an arm would silently get that file.
    /// </summary>
    public enum Broken
    {
        NotRiff,
        NoFormat,
        NoData,
        FloatSamples,
        TwentyFourBit,
        ThreeChannels,
        ZeroRate,
        DataPastTheEnd,
        NoSamples,
        ShortFormat,
    }

    [Theory]
    [InlineData(16, 1, 44100)]
    [InlineData(16, 2, 22050)]
    [InlineData(8, 1, 8000)]
    [InlineData(8, 2, 11025)]
    public void Pcm_samples_become_16_bit_mono_at_the_files_rate(int bits, int channels, int rate)
    {
        // Frames as signed 16-bit values per channel; 8-bit files keep the high byte of each.
        short[][] frames = [[0, 0], [16384, -16384], [-32768, -32768], [32767, 32767], [1000, 3000], [-256, 512]];
        var data = new List<byte>();
        foreach (var frame in frames)
        {
            for (var c = 0; c < channels; c++)
            {
                if (bits == 16)
                {
                    data.Add((byte)frame[c]);
                    data.Add((byte)(frame[c] >> 8));
                }
                else
                {
                    // 8-bit WAV samples are unsigned with silence at 128: 16384 >> 8 is 64 and is
                    // stored as 192, and -32768 becomes 0.
                    data.Add((byte)((frame[c] >> 8) + 128));
                }
            }
        }

        var clip = WavDecoder.Decode(Wav(Format(1, channels, rate, bits), [.. data]), "buttonClic");

        // Stereo gives the average of the pair: 1000 and 3000 make 2000. From 8 bits only the high
        // byte survives, so 1000 comes back as 3 * 256 = 768 and 3000 as 2816, whose average is
        // 1792.
        short[] expected = (bits, channels) switch
        {
            (16, 1) => [0, 16384, -32768, 32767, 1000, -256],
            (16, _) => [0, 0, -32768, 32767, 2000, 128],
            (_, 1) => [0, 16384, -32768, 32512, 768, -256],
            _ => [0, 0, -32768, 32512, 1792, 128],
        };
        Assert.Equal("buttonClic", clip.name);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expected, clip.Samples);
    }

    [Fact]
    public void Unknown_and_odd_sized_chunks_are_skipped_wherever_they_are()
    {
        var samples = new byte[] { 1, 0, 2, 0, 3, 0 };
        // The data stands before the format, so the samples can't be converted as they are met.
        // The bodies of 3 and 7 bytes are followed by a pad byte; a reader that ignored it would
        // look for the next chunk one byte early.
        var file = Riff(
            ("LIST", [1, 2, 3]),
            ("data", samples),
            ("cue ", new byte[7]),
            ("fmt ", Format(1, 1, 16000, 16)));

        var clip = WavDecoder.Decode(file, "odd");

        Assert.Equal(new short[] { 1, 2, 3 }, clip.Samples);
        Assert.Equal(16000, clip.SampleRate);
        Assert.Equal(3 / 16000f, clip.length);
    }

    [Fact]
    public void An_extensible_format_header_naming_pcm_is_read()
    {
        var fmt = new byte[40];
        // The 16 plain bytes come first, then the extension: its size, 22, at offset 16 and the
        // sub-format at 24, whose first two bytes hold the tag that counts, 1 for PCM.
        Format(0xFFFE, 2, 48000, 16).CopyTo(fmt, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 1);

        var clip = WavDecoder.Decode(Wav(fmt, [0x10, 0, 0x30, 0]), "ext");

        Assert.Equal(new short[] { 0x20 }, clip.Samples);
        Assert.Equal(48000, clip.SampleRate);
    }

    [Fact]
    public void Every_bundled_sound_decodes()
    {
        var files = Directory.GetFiles(Path.Combine(RepoAssets.Root(), "sounds"), "*.wav");
        // An empty folder would let the loop pass without decoding anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var clip = WavDecoder.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            Assert.True(clip.Samples.Length > 0 && clip.SampleRate > 0, file);
            Assert.Contains(clip.Samples, s => s != 0);
        }
    }

    [Theory]
    [InlineData(Broken.NotRiff, "RIFF/WAVE")]
    [InlineData(Broken.NoFormat, "no 'fmt ' chunk")]
    [InlineData(Broken.NoData, "no 'data' chunk")]
    [InlineData(Broken.FloatSamples, "format 3")]
    [InlineData(Broken.TwentyFourBit, "24-bit")]
    [InlineData(Broken.ThreeChannels, "3 channels")]
    [InlineData(Broken.ZeroRate, "sample rate 0")]
    [InlineData(Broken.DataPastTheEnd, "truncated")]
    [InlineData(Broken.NoSamples, "no samples")]
    [InlineData(Broken.ShortFormat, "shorter than 16")]
    public void Broken_or_unsupported_files_are_refused_with_a_clear_reason(Broken broken, string reason)
    {
        var pcm = new byte[] { 1, 0, 2, 0 };
        // The file cut by two bytes still declares 4 bytes of data. In NoSamples a stereo 16-bit
        // frame needs 4 bytes and there are 2, so there is no whole frame. The format cut to 14
        // bytes loses the field for bits per sample.
        var file = broken switch
        {
            Broken.NotRiff => "RIFX\0\0\0\0WAVEfmt "u8.ToArray(),
            Broken.NoFormat => Riff(("data", pcm)),
            Broken.NoData => Riff(("fmt ", Format(1, 1, 8000, 16))),
            Broken.FloatSamples => Wav(Format(3, 1, 8000, 32), pcm),
            Broken.TwentyFourBit => Wav(Format(1, 1, 8000, 24), pcm),
            Broken.ThreeChannels => Wav(Format(1, 3, 8000, 16), pcm),
            Broken.ZeroRate => Wav(Format(1, 1, 0, 16), pcm),
            Broken.DataPastTheEnd => Wav(Format(1, 1, 8000, 16), pcm)[..^2],
            Broken.NoSamples => Wav(Format(1, 2, 8000, 16), [1, 0]),
            _ => Riff(("fmt ", Format(1, 1, 8000, 16)[..14]), ("data", pcm)),
        };

        var ex = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(file, "broken"));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    private static byte[] Format(int tag, int channels, int rate, int bits)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        return fmt;
    }

    private static byte[] Wav(byte[] format, byte[] samples) => Riff(("fmt ", format), ("data", samples));

    private static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        var body = new List<byte>("WAVE"u8.ToArray());
        foreach (var (id, data) in chunks)
        {
            body.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            // The declared size leaves out the pad byte added below for an odd body.
            BinaryPrimitives.WriteInt32LittleEndian(size, data.Length);
            body.AddRange(size);
            body.AddRange(data);
            if (data.Length % 2 == 1)
            {
                body.Add(0);
            }
        }

        var riffSize = new byte[4];
        // Counts WAVE, the chunk headers and the pads, but not the 8 bytes of RIFF and this size:
        // one chunk of 3 bytes gives 4 + 8 + 3 + 1 = 16.
        BinaryPrimitives.WriteInt32LittleEndian(riffSize, body.Count);
        return [.. "RIFF"u8.ToArray(), .. riffSize, .. body];
    }
}
