using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using PicQuiz.Platform.Assets;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>Word packs and pictures made on the spot for the pack tests.</summary>
internal static class PackFixture
{
    /// <summary>
    /// Writes a pack: NAME.json in <paramref name="folder"/> with one small picture of its own per word
    /// (p0.png, p1.png...), after <paramref name="edit"/> has changed the settings.
    /// </summary>
    public static void Write(string folder, string name, IReadOnlyList<string> words, Action<Dictionary<string, object?>>? edit = null)
    {
        Directory.CreateDirectory(folder);
        // Names depend only on the index, so two packs written to one folder share picture files
        // and the later one overwrites them.
        var pictures = words.Select((_, i) => $"p{i}.png").ToArray();
        foreach (var p in pictures)
        {
            File.WriteAllBytes(Path.Combine(folder, p), Png(8, 8, 200, 40, 40));
        }

        var fields = new Dictionary<string, object?>
        {
            ["nameOfCategory"] = new[] { name, name + " (es)" },
            ["howManyQuizSolvedNeedToUnlock"] = 0,
            ["words_List"] = words.ToArray(),
            ["language1"] = words.ToArray(),
            ["image"] = pictures,
        };
        // Runs last before saving, so it can replace, add or remove any setting; the picture files
        // already written stay as they are.
        edit?.Invoke(fields);
        File.WriteAllText(Path.Combine(folder, name + ".json"), JsonSerializer.Serialize(fields));
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        return PngDecoder.EncodeRgba(w, h, rgba);
    }

    /// <summary>A well-formed PNG whose header claims <paramref name="w"/> × <paramref name="h"/> pixels while it holds a few bytes of data.</summary>
    public static byte[] PngClaiming(int w, int h) => PngClaiming(w, h, 64);

    /// <summary>A well-formed PNG header of <paramref name="w"/> × <paramref name="h"/> whose data inflates to <paramref name="inflated"/> zero bytes, however many the size needs.</summary>
    public static byte[] PngClaiming(int w, int h, long inflated)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = 6;
        Chunk(ms, "IHDR", header);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                var zeros = new byte[1 << 16];
                for (var left = inflated; left > 0; left -= zeros.Length)
                {
                    z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
                }
            }

            Chunk(ms, "IDAT", data.ToArray());
        }

        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum, numbers big-endian. The length counts the body
    /// alone, while the checksum covers type and body. The type must be four ASCII characters to
    /// fill the head exactly.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit without a table. The register carries over
    /// from type to body, so both count as one run of bytes.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in new[] { type.ToArray(), body.ToArray() })
        {
            foreach (var b in part)
            {
                c ^= b;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}
