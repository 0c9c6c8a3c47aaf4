/*
 * Builds PNG test files whose content is known without the encoder, and finds the bundled assets
 * on disk. Build filters the samples, lets a test tamper with the scanlines, compresses them,
 * splits the result into IDAT chunks and wraps everything with CRCs. Settings are not validated,
 * so a test can describe an invalid picture. The static helpers also serve tests that assemble a
 * file chunk by chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PicQuiz.Platform.Tests.Assets;

/// <summary>
/// Builds PNG files by hand for the decoder tests: raw scanlines are filtered here (the forward direction,
/// which the decoder never runs), compressed and wrapped in chunks with their CRCs.
/// </summary>
internal sealed class PngBuilder
{
    /// <summary>
    /// Chunks are written in the order they were added, which matters where one depends on another,
    /// as tRNS does on PLTE.
    /// </summary>
    private readonly List<(string Type, byte[] Body)> _before = [];
    private readonly List<(string Type, byte[] Body)> _after = [];

    public PngBuilder(int width, int height, byte colourType, byte[] samples)
    {
        Width = width;
        Height = height;
        ColourType = colourType;
        // Needs Width * Height * Channels bytes; with fewer, Filter runs past the end of the
        // array.
        Samples = samples;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public byte ColourType { get; set; }

    /// <summary>
    /// Goes into the header only; Filter still takes one byte per sample. Interlace likewise
    /// changes nothing but its header byte.
    /// </summary>
    public byte BitDepth { get; set; } = 8;

    public byte Interlace { get; set; }

    /// <summary>Unfiltered sample bytes, rows from the top.</summary>
    public byte[] Samples { get; set; }

    /// <summary>The filter type of each row, chosen from the row number.</summary>
    public Func<int, byte> FilterOfRow { get; set; } = _ => 0;

    /// <summary>Number of IDAT chunks the compressed data is split into.</summary>
    public int IdatPieces { get; set; } = 1;

    /// <summary>Changes the scanline bytes (filter bytes included) just before compression.</summary>
    public Func<byte[], byte[]>? TamperScanlines { get; set; }

    /// <summary>
    /// An unknown colour type counts as four channels, so a picture with an invalid type can still
    /// be built from RGBA samples.
    /// </summary>
    public int Channels => ColourType switch
    {
        0 or 3 => 1,
        4 => 2,
        2 => 3,
        _ => 4,
    };

    /// <summary>Adds a chunk before the image data (PLTE, tRNS, tEXt, ...).</summary>
    public PngBuilder With(string type, byte[] body)
    {
        _before.Add((type, body));
        return this;
    }

    /// <summary>Adds a chunk after the image data, before IEND.</summary>
    public PngBuilder WithAfterData(string type, byte[] body)
    {
        _after.Add((type, body));
        return this;
    }

    public byte[] Build()
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = BitDepth;
        ihdr[9] = ColourType;
        ihdr[12] = Interlace;

        var scanlines = Filter();
        if (TamperScanlines != null)
        {
            scanlines = TamperScanlines(scanlines);
        }

        var compressed = Compress(scanlines);
        var chunks = new List<(string, byte[])> { ("IHDR", ihdr) };
        chunks.AddRange(_before);
        // Rounds up so that no bytes are left over: 103 bytes in 5 pieces gives 21, 21, 21, 21 and
        // 19. Very short data can give fewer pieces than asked for: 6 bytes in 4 makes three of 2.
        var piece = (compressed.Length + IdatPieces - 1) / IdatPieces;
        for (var at = 0; at < compressed.Length; at += piece)
        {
            chunks.Add(("IDAT", compressed[at..Math.Min(compressed.Length, at + piece)]));
        }

        chunks.AddRange(_after);
        chunks.Add(("IEND", []));
        return Wrap(chunks);
    }

    public static byte[] Compress(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner block must end before ToArray, because closing the stream writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal))
        {
            z.Write(data);
        }

        return ms.ToArray();
    }

    public static byte[] Wrap(IEnumerable<(string Type, byte[] Body)> chunks)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, body) in chunks)
        {
            ms.Write(Chunk(type, body));
        }

        return ms.ToArray();
    }

    public static byte[] Chunk(string type, byte[] body)
    {
        // The 12 extra bytes are the length, type and CRC. The type must be four ASCII characters,
        // since the body starts at offset 8.
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), BitwiseCrc(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    /// <summary>CRC-32 worked bit by bit, independent of the decoder's table.</summary>
    public static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // 0 - (crc & 1) is all ones when the low bit is set and zero otherwise, so the
                // polynomial is mixed in only for a set bit.
                crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
            }
        }

        return ~crc;
    }

    private byte[] Filter()
    {
        var bpp = Channels;
        var stride = Width * bpp;
        var output = new byte[(stride + 1) * Height];
        for (var y = 0; y < Height; y++)
        {
            var filter = FilterOfRow(y);
            output[y * (stride + 1)] = filter;
            for (var i = 0; i < stride; i++)
            {
                // Neighbours come from the unfiltered samples, as the decoder predicts from bytes
                // it has already restored. Those left of or above the picture count as 0.
                int x = Samples[(y * stride) + i];
                var a = i >= bpp ? Samples[(y * stride) + i - bpp] : 0;
                var b = y > 0 ? Samples[((y - 1) * stride) + i] : 0;
                var c = i >= bpp && y > 0 ? Samples[((y - 1) * stride) + i - bpp] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => PaethPredictor(a, b, c),
                    _ => 0,
                };
                // The difference wraps to a byte: 5 - 10 is stored as 251, and the decoder's 251 +
                // 10 wraps back to 5.
                output[(y * (stride + 1)) + 1 + i] = (byte)(x - predicted);
            }
        }

        return output;
    }

    private static int PaethPredictor(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins. Another tie order would not match the PNG
        // rule.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>Finds the bundled assets folder of the repository the tests were built from.</summary>
internal static class RepoAssets
{
    /// <summary>
    /// Climbs from the test output folder towards the drive root. Both subfolders must exist, so an
    /// unrelated folder named assets on the way is passed over.
    /// </summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(assets, "pictures")) && Directory.Exists(Path.Combine(assets, "sounds")))
            {
                return assets;
            }
        }

        throw new DirectoryNotFoundException("the bundled assets folder was not found above the test output");
    }
}
