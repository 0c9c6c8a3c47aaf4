/*
 * Encodes a straight RGBA buffer as a PNG file. WriteRgba checks the buffer, writes the signature
 * and then the IHDR, IDAT and IEND chunks in that order. The pixel data passes through Filter,
 * which makes rows easier to compress, and then Compress, while WriteChunk frames each chunk with
 * its length and a CRC taken from the shared table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PictureMaker;

/// <summary>
/// Minimal PNG encoder that always writes 8-bit RGBA (colour type 6), non-interlaced, so the
/// files match exactly what the game's own decoder reads, whatever the content.
/// </summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void WriteRgba(string path, int width, int height, byte[] rgba)
    {
        // Checked before the file is created, so a mismatched buffer leaves an existing file
        // untouched.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }

        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type: truecolour with alpha
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(file, "IHDR", ihdr);
        WriteChunk(file, "IDAT", Compress(Filter(width, height, rgba)));
        WriteChunk(file, "IEND", []);
    }

    // Picks, per row, the filter whose output has the smallest sum of absolute values (the usual heuristic).
    private static byte[] Filter(int width, int height, byte[] rgba)
    {
        const int bpp = 4;
        var stride = width * bpp;
        // Each row grows by one leading byte that names its filter; a decoder needs it to undo the
        // prediction.
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        // Stays all zero for the first row, which has no row above it.
        var prev = new byte[stride];

        for (var y = 0; y < height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            var bestSum = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long sum = 0;
                for (var x = 0; x < stride; x++)
                {
                    // Neighbours are a to the left, b above and c above left, taken one whole
                    // pixel back so that red is predicted from red; those outside the image count
                    // as 0.
                    int a = x >= bpp ? row[x - bpp] : 0;
                    int b = prev[x];
                    int c = x >= bpp ? prev[x - bpp] : 0;
                    var predictor = type switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast wraps modulo 256, which a decoder reverses by adding: 10 - 12 is
                    // stored as 254.
                    var v = (byte)(row[x] - predictor);
                    candidate[x] = v;
                    // Reads the byte as a signed distance from zero, so 254 costs 2 rather than
                    // 254.
                    sum += v < 128 ? v : 256 - v;
                }

                // Strictly less, so on a tie the lower filter type wins.
                if (sum < bestSum)
                {
                    bestSum = sum;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }

            var offset = y * (stride + 1);
            output[offset] = bestType;
            best.CopyTo(output, offset + 1);
            // Prediction uses the raw row above, not its filtered bytes, because a decoder has the
            // restored row at hand.
            row.CopyTo(prev);
        }

        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a = 10, b = 20, c = 10 the estimate is 20, so
    /// b is returned. Ties must resolve in the order a, b, c, or decoders would restore different
    /// pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner scope disposes the compressor before ms is read, since closing it writes the
        // last block and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(data);
        }

        return ms.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers the type and the data.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);

        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);

        // The CRC starts with all bits set and is inverted at the end, as PNG requires; passing it
        // through both calls equals one run over the joined bytes.
        var crc = 0xFFFFFFFFu;
        crc = UpdateCrc(crc, typeBytes);
        crc = UpdateCrc(crc, data);
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Each entry is the CRC remainder of one byte value, worked out bit by bit, so UpdateCrc needs
    /// one lookup per byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
