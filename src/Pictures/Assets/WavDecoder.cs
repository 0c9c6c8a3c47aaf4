/*
 * Walks the chunks of a RIFF/WAVE byte span, remembers the format and the sample bytes it meets,
 * then averages each frame into one 16-bit mono sample. Conversion waits until the walk is over,
 * so the format and data chunks may come in either order. ReadFormat rejects what the conversion
 * loop cannot handle, which lets Decode divide by the channel count and frame size without further
 * checks.
 */
using System.Buffers.Binary;
using PicQuiz.Platform.Audio;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// Reads RIFF/WAVE files holding PCM samples (16-bit signed or 8-bit unsigned, mono or stereo, any sample rate)
/// into 16-bit mono clips. Stereo is mixed down to mono. Damaged or unsupported files throw
/// <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file: the RIFF/WAVE header is missing");
        }

        var pos = 12;
        Format? format = null;
        var samples = ReadOnlySpan<byte>.Empty;
        var sawData = false;
        // Stops when fewer than 8 bytes, a chunk header, remain, so a short tail is ignored. A
        // missing pad byte after an odd last chunk puts pos one past the end, which also just ends
        // the loop.
        while (data.Length - pos >= 8)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var bodyStart = pos + 8;
            // The loop condition keeps the right side from going negative, and passing this test
            // means size fits the int casts below.
            if (size > (uint)(data.Length - bodyStart))
            {
                throw new InvalidDataException($"the WAV file is truncated: its '{System.Text.Encoding.ASCII.GetString(id)}' chunk of {size} bytes runs past the end of the file");
            }

            var body = data.Slice(bodyStart, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(body);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A later data chunk replaces an earlier one; they are not joined.
                samples = body;
                sawData = true;
            }

            // Chunks are padded to an even length.
            pos = bodyStart + (int)size + (int)(size & 1);
        }

        if (format is not { } f)
        {
            throw new InvalidDataException("the WAV file has no 'fmt ' chunk");
        }

        if (!sawData)
        {
            throw new InvalidDataException("the WAV file has no 'data' chunk");
        }

        // The frame size is worked out from channels and bits, not read from the file. The
        // division drops an incomplete last frame: 10 bytes of 16-bit stereo (4 per frame) give 2
        // frames.
        var frameSize = f.Channels * (f.Bits / 8);
        var frames = samples.Length / frameSize;
        if (frames == 0)
        {
            throw new InvalidDataException("the WAV file holds no samples");
        }

        var mono = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            var frame = samples.Slice(i * frameSize, frameSize);
            var sum = 0;
            for (var c = 0; c < f.Channels; c++)
            {
                // 8-bit samples are centred on 128 and scaled up: 0 becomes -32768, 128 becomes 0
                // and 255 becomes 32512.
                sum += f.Bits == 16
                    ? BinaryPrimitives.ReadInt16LittleEndian(frame.Slice(c * 2, 2))
                    : (frame[c] - 128) << 8;
            }

            // The int sum cannot overflow with two channels, and the average fits a short again.
            mono[i] = (short)(sum / f.Channels);
        }

        return new AudioClip(name, mono, f.SampleRate);
    }

    private static Format ReadFormat(ReadOnlySpan<byte> body)
    {
        if (body.Length < 16)
        {
            throw new InvalidDataException($"the WAV 'fmt ' chunk is {body.Length} bytes long, shorter than 16");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
        if (tag == FormatExtensible)
        {
            // The sub-format GUID starts with the plain format tag.
            if (body.Length < 40)
            {
                throw new InvalidDataException("the WAV 'fmt ' chunk is extensible but too short to name its sub-format");
            }

            // Replacing the tag lets the PCM check below cover both header kinds; the rest of the
            // GUID is not compared.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
        }

        if (tag != FormatPcm)
        {
            throw new InvalidDataException($"the WAV file uses format {tag}; only PCM samples are supported");
        }

        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"the WAV file has {channels} channels; only mono and stereo are supported");
        }

        if (bits is not (8 or 16))
        {
            throw new InvalidDataException($"the WAV file has {bits}-bit samples; only 8-bit and 16-bit are supported");
        }

        // Zero is refused, and the upper limit keeps the cast to int below in range.
        if (rate == 0 || rate > 768_000)
        {
            throw new InvalidDataException($"the WAV file gives the sample rate {rate} Hz");
        }

        return new Format(channels, (int)rate, bits);
    }

    private readonly record struct Format(int Channels, int SampleRate, int Bits);
}
