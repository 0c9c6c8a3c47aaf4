using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// Reads and writes PNG images as RGBA8 pixels, rows from the top.
/// </summary>
/// <remarks>
/// Reads 8-bit, non-interlaced images of every colour type (grey, RGB, palette, grey+alpha, RGBA), with tRNS
/// transparency. Anything else, and any damaged file, throws <see cref="InvalidDataException"/> saying what is wrong.
/// </remarks>
public static class PngDecoder
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 8192;

    private const byte ColourGrey = 0;
    private const byte ColourRgb = 2;
    private const byte ColourPalette = 3;
    private const byte ColourGreyAlpha = 4;
    private const byte ColourRgba = 6;

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static ReadOnlySpan<byte> Signature => PngHeader.Signature;

    /// <summary>Decodes a PNG into a texture named <paramref name="name"/>.</summary>
    public static Texture Decode(ReadOnlySpan<byte> data, string name)
    {
        var (w, h, rgba) = DecodeRgba(data);
        return new Texture(w, h, rgba, name);
    }

    /// <summary>Decodes a PNG into RGBA8 bytes, row 0 at the top.</summary>
    public static (int Width, int Height, byte[] Rgba) DecodeRgba(ReadOnlySpan<byte> data) => DecodeRgba(data, int.MaxValue);

    /// <summary>
    /// The size a picture of <paramref name="width"/>×<paramref name="height"/> is decoded at when its sides may be
    /// at most <paramref name="maxSide"/>: the same shape, scaled down so the longer side fits.
    /// </summary>
    public static (int Width, int Height) DecodedSize(int width, int height, int maxSide)
    {
        var longer = Math.Max(width, height);
        if (longer <= maxSide)
        {
            return (width, height);
        }

        return (Math.Max(1, (int)((long)width * maxSide / longer)), Math.Max(1, (int)((long)height * maxSide / longer)));
    }

    /// <summary>
    /// Decodes a PNG into RGBA8 bytes, row 0 at the top, scaled down (each pixel the average of the pixels it
    /// covers, weighted by their alpha) so neither side is above <paramref name="maxSide"/>. The image data is
    /// inflated a row at a time, so a large picture never needs room for more than its decoded size.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) DecodeRgba(ReadOnlySpan<byte> data, int maxSide) => DecodeRgba(data, maxSide, null);

    /// <summary>
    /// Decodes as <see cref="DecodeRgba(ReadOnlySpan{byte}, int)"/> does, into <paramref name="into"/> when it
    /// has room for the picture (its first Width×Height×4 bytes are the picture then; the rest is left as it
    /// was), so a caller decoding many pictures one after the other can use one buffer for all.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) DecodeRgba(ReadOnlySpan<byte> data, int maxSide, byte[]? into)
    {
        var (width, height, rgba) = Decode(data, maxSide, into, default, toSpan: false);
        return (width, height, rgba!);
    }

    /// <summary>
    /// Decodes as <see cref="DecodeRgba(ReadOnlySpan{byte}, int)"/> does, straight into
    /// <paramref name="destination"/> (a picture decoded again for a copy made elsewhere need not be kept): false,
    /// and nothing written, when it does not decode to <paramref name="width"/>×<paramref name="height"/> or the
    /// destination is shorter than that picture.
    /// </summary>
    public static bool TryDecodeRgbaInto(ReadOnlySpan<byte> data, int maxSide, int width, int height, Span<byte> destination)
    {
        if (destination.Length < (long)width * height * 4)
        {
            return false;
        }

        // A sound header of another size is known before anything is written; a broken one throws as decoding does.
        var (fileWidth, fileHeight) = PngHeader.ReadSize(data);
        if (DecodedSize(fileWidth, fileHeight, Math.Max(1, maxSide)) != (width, height))
        {
            return false;
        }

        var (w, h, _) = Decode(data, maxSide, null, destination[..(width * height * 4)], toSpan: true);
        return w == width && h == height;
    }

    /// <summary>
    /// The decoder: into <paramref name="span"/> when <paramref name="toSpan"/> (nothing decoded when the picture
    /// is of another size than the span holds), otherwise into <paramref name="into"/> or a new array, returned.
    /// </summary>
    private static (int Width, int Height, byte[]? Rgba) Decode(ReadOnlySpan<byte> data, int maxSide, byte[]? into, Span<byte> span, bool toSpan)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG image: the PNG signature is missing");
        }

        var pos = Signature.Length;
        Header? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var sawEnd = false;

        while (!sawEnd)
        {
            if (data.Length - pos < 12)
            {
                throw new InvalidDataException("the PNG image is truncated: it ends before its IEND chunk");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
            {
                throw new InvalidDataException($"the PNG image is truncated: a chunk of {length} bytes runs past the end of the file");
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + (int)length, 4));
            var typeName = System.Text.Encoding.ASCII.GetString(type);
            pos += 12 + (int)length;

            var known = type.SequenceEqual("IHDR"u8) || type.SequenceEqual("PLTE"u8) || type.SequenceEqual("tRNS"u8)
                || type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8);
            if (!known)
            {
                // Ancillary chunks (text, gamma, ...) do not change the pixels; a critical one we cannot read does.
                if ((type[0] & 0x20) == 0)
                {
                    throw new InvalidDataException($"the PNG image has a critical chunk '{typeName}' this decoder does not know");
                }

                continue;
            }

            if (Crc32(data.Slice(pos - 8 - (int)length, 4 + (int)length)) != storedCrc)
            {
                throw new InvalidDataException($"the PNG image is damaged: the CRC of its {typeName} chunk does not match");
            }

            if (header == null && !type.SequenceEqual("IHDR"u8))
            {
                throw new InvalidDataException($"the PNG image does not start with an IHDR chunk (found {typeName})");
            }

            switch (typeName)
            {
                case "IHDR":
                    if (header != null)
                    {
                        throw new InvalidDataException("the PNG image has two IHDR chunks");
                    }

                    header = ReadHeader(body);
                    break;
                case "PLTE":
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length / 3 > 256)
                    {
                        throw new InvalidDataException($"the PNG palette has a length of {body.Length} bytes, not 1 to 256 colours");
                    }

                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
                default:
                    sawEnd = true;
                    break;
            }
        }

        var hdr = header!.Value;
        if (compressed.Length == 0)
        {
            throw new InvalidDataException("the PNG image has no IDAT chunk");
        }

        if (hdr.ColourType == ColourPalette && palette == null)
        {
            throw new InvalidDataException("the PNG image uses a palette but has no PLTE chunk");
        }

        var channels = hdr.ColourType switch
        {
            ColourGrey or ColourPalette => 1,
            ColourGreyAlpha => 2,
            ColourRgb => 3,
            _ => 4,
        };
        var stride = hdr.Width * channels;
        var (ow, oh) = DecodedSize(hdr.Width, hdr.Height, Math.Max(1, maxSide));
        var size = (long)ow * oh * 4;
        byte[]? array = null;
        Span<byte> rgba;
        if (toSpan)
        {
            if (span.Length != size)
            {
                return (ow, oh, null);
            }

            rgba = span;
        }
        else
        {
            array = into != null && into.Length >= size ? into : new byte[size];
            rgba = array;
        }

        var scaled = ow != hdr.Width || oh != hdr.Height;
        var key = ColourKey(hdr.ColourType, transparency, palette);
        var prev = new byte[stride + 1];
        var cur = new byte[stride + 1];
        var row = scaled ? new byte[hdr.Width * 4] : [];
        var sums = scaled ? new long[ow * 5] : [];
        var column = scaled ? new int[hdr.Width] : [];
        for (var x = 0; x < column.Length; x++)
        {
            column[x] = (int)((long)x * ow / hdr.Width);
        }

        compressed.Position = 0;
        using var z = new ZLibStream(compressed, CompressionMode.Decompress);
        var outRow = 0;
        for (var y = 0; y < hdr.Height; y++)
        {
            Inflate(z, cur, y, hdr.Height, stride);
            Unfilter(cur, y > 0 ? prev : null, y, channels);
            if (!scaled)
            {
                ToRgba(cur.AsSpan(1), rgba.Slice(y * hdr.Width * 4, hdr.Width * 4), hdr, palette, transparency, key);
            }
            else
            {
                ToRgba(cur.AsSpan(1), row, hdr, palette, transparency, key);
                var target = (int)((long)y * oh / hdr.Height);
                if (target != outRow)
                {
                    Average(sums, rgba.Slice(outRow * ow * 4, ow * 4));
                    outRow = target;
                }

                Accumulate(row, column, sums);
            }

            (prev, cur) = (cur, prev);
        }

        if (scaled)
        {
            Average(sums, rgba.Slice(outRow * ow * 4, ow * 4));
        }

        EndOfData(z, (long)(stride + 1) * hdr.Height);
        return (ow, oh, array);
    }

    /// <summary>Adds a row of RGBA pixels to the sums of the output pixels they fall in (colour weighted by alpha, alpha, count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Accumulate(byte[] row, int[] column, long[] sums)
    {
        for (var x = 0; x < column.Length; x++)
        {
            var s = column[x] * 5;
            var a = row[(x * 4) + 3];
            sums[s] += row[x * 4] * a;
            sums[s + 1] += row[(x * 4) + 1] * a;
            sums[s + 2] += row[(x * 4) + 2] * a;
            sums[s + 3] += a;
            sums[s + 4]++;
        }
    }

    /// <summary>Writes the averages of one output row and clears the sums for the next.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Average(long[] sums, Span<byte> dst)
    {
        for (var o = 0; o < dst.Length / 4; o++)
        {
            var s = o * 5;
            var alpha = sums[s + 3];
            var count = sums[s + 4];
            if (alpha > 0)
            {
                dst[o * 4] = (byte)((sums[s] + (alpha / 2)) / alpha);
                dst[(o * 4) + 1] = (byte)((sums[s + 1] + (alpha / 2)) / alpha);
                dst[(o * 4) + 2] = (byte)((sums[s + 2] + (alpha / 2)) / alpha);
            }
            else
            {
                // Written even so: the destination may be memory used before (a worker's buffer, an upload's).
                dst[o * 4] = dst[(o * 4) + 1] = dst[(o * 4) + 2] = 0;
            }

            dst[(o * 4) + 3] = count > 0 ? (byte)((alpha + (count / 2)) / count) : (byte)0;
        }

        Array.Clear(sums);
    }

    /// <summary>Writes RGBA8 pixels (rows from the top) as a PNG image.</summary>
    public static byte[] EncodeRgba(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is not between 1 and {MaxSide} on a side");
        }

        var stride = width * 4;
        if (rgba.Length != (long)stride * height)
        {
            throw new ArgumentException($"the pixel buffer holds {rgba.Length} bytes, a {width}x{height} image needs {(long)stride * height}", nameof(rgba));
        }

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            var none = new byte[stride + 1];
            var sub = new byte[stride + 1];
            sub[0] = 1;
            for (var y = 0; y < height; y++)
            {
                var row = rgba.AsSpan(y * stride, stride);
                row.CopyTo(none.AsSpan(1));
                long noneCost = 0;
                long subCost = 0;
                for (var i = 0; i < stride; i++)
                {
                    var s = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
                    sub[i + 1] = s;
                    noneCost += (sbyte)row[i] < 0 ? -(sbyte)row[i] : (sbyte)row[i];
                    subCost += (sbyte)s < 0 ? -(sbyte)s : (sbyte)s;
                }

                // The usual heuristic: the row whose bytes are closest to zero compresses best.
                z.Write(subCost < noneCost ? sub : none);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = ColourRgba;
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>The CRC-32 that PNG chunks carry (polynomial 0xEDB88320), over chunk type and data.</summary>
    // The per-byte loops (this one, Unfilter, ToRgba, Accumulate, Average) are compiled fully optimised at once:
    // the first pictures are decoded while the game starts, when they would otherwise run as unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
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

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new InvalidDataException($"the PNG IHDR chunk is {body.Length} bytes long, not 13");
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(body);
        var h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int depth = body[8];
        int colour = body[9];
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            throw new InvalidDataException($"the PNG image is {w}x{h}; sizes from 1 to {MaxSide} on a side are accepted");
        }

        if (colour is not (ColourGrey or ColourRgb or ColourPalette or ColourGreyAlpha or ColourRgba))
        {
            throw new InvalidDataException($"the PNG colour type {colour} is not a valid colour type");
        }

        if (depth != 8)
        {
            throw new InvalidDataException($"the PNG image has {depth} bits per sample; only 8-bit images are supported");
        }

        if (body[10] != 0 || body[11] != 0)
        {
            throw new InvalidDataException($"the PNG image uses compression method {body[10]} / filter method {body[11]}, which do not exist");
        }

        if (body[12] != 0)
        {
            throw new InvalidDataException(body[12] == 1
                ? "the PNG image is interlaced; only non-interlaced images are supported"
                : $"the PNG interlace method {body[12]} does not exist");
        }

        return new Header(w, h, (byte)colour);
    }

    /// <summary>Inflates row <paramref name="y"/> of the image (its filter byte and pixels) into <paramref name="cur"/>.</summary>
    private static void Inflate(ZLibStream z, byte[] cur, int y, int height, int stride)
    {
        int got;
        try
        {
            got = z.ReadAtLeast(cur, cur.Length, throwOnEndOfStream: false);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"the PNG image data is damaged: {ex.Message}", ex);
        }

        if (got < cur.Length)
        {
            var needed = (long)(stride + 1) * height;
            throw new InvalidDataException($"the PNG image data inflates to {((long)y * (stride + 1)) + got} bytes, the image needs {needed}");
        }
    }

    /// <summary>Checks that the image data ends where the image does.</summary>
    private static void EndOfData(ZLibStream z, long needed)
    {
        Span<byte> extra = stackalloc byte[1];
        int more;
        try
        {
            more = z.Read(extra);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"the PNG image data is damaged: {ex.Message}", ex);
        }

        if (more != 0)
        {
            throw new InvalidDataException($"the PNG image data inflates to more than the {needed} bytes the image needs");
        }
    }

    /// <summary>Undoes the filter of one row in place (its leading filter byte kept), given the row above it already unfiltered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter(byte[] row, byte[]? above, int y, int bpp)
    {
        var stride = row.Length - 1;
        var filter = row[0];
        var cur = row.AsSpan(1, stride);
        var prev = above == null ? Span<byte>.Empty : above.AsSpan(1, stride);
        var hasPrev = above != null;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < stride; i++)
                {
                    cur[i] += cur[i - bpp];
                }

                break;
            case 2:
                if (hasPrev)
                {
                    for (var i = 0; i < stride; i++)
                    {
                        cur[i] += prev[i];
                    }
                }

                break;
            case 3:
                for (var i = 0; i < stride; i++)
                {
                    var left = i >= bpp ? cur[i - bpp] : 0;
                    var up = hasPrev ? prev[i] : 0;
                    cur[i] += (byte)((left + up) >> 1);
                }

                break;
            case 4:
                for (var i = 0; i < stride; i++)
                {
                    var left = i >= bpp ? cur[i - bpp] : 0;
                    var up = hasPrev ? prev[i] : 0;
                    var upLeft = i >= bpp && hasPrev ? prev[i - bpp] : 0;
                    cur[i] += Paeth(left, up, upLeft);
                }

                break;
            default:
                throw new InvalidDataException($"row {y} of the PNG image uses filter type {filter}, which does not exist");
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return (byte)a;
        }

        return pb <= pc ? (byte)b : (byte)c;
    }

    /// <summary>Converts one unfiltered row of the image's colour type to RGBA8.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ToRgba(ReadOnlySpan<byte> src, Span<byte> dst, Header hdr, byte[]? palette, byte[]? transparency, (int R, int G, int B)? key)
    {
        var w = hdr.Width;
        for (var x = 0; x < w; x++)
        {
            var d = dst.Slice(x * 4, 4);
            switch (hdr.ColourType)
            {
                case ColourGrey:
                    d[0] = d[1] = d[2] = src[x];
                    d[3] = key is { } g && g.R == src[x] ? (byte)0 : (byte)255;
                    break;
                case ColourRgb:
                    d[0] = src[x * 3];
                    d[1] = src[(x * 3) + 1];
                    d[2] = src[(x * 3) + 2];
                    d[3] = key is { } k && k.R == d[0] && k.G == d[1] && k.B == d[2] ? (byte)0 : (byte)255;
                    break;
                case ColourPalette:
                    int index = src[x];
                    if (index * 3 >= palette!.Length)
                    {
                        throw new InvalidDataException($"the PNG image uses palette entry {index}, but its palette has {palette.Length / 3} colours");
                    }

                    d[0] = palette[index * 3];
                    d[1] = palette[(index * 3) + 1];
                    d[2] = palette[(index * 3) + 2];
                    d[3] = transparency != null && index < transparency.Length ? transparency[index] : (byte)255;
                    break;
                case ColourGreyAlpha:
                    d[0] = d[1] = d[2] = src[x * 2];
                    d[3] = src[(x * 2) + 1];
                    break;
                default:
                    src.Slice(x * 4, 4).CopyTo(d);
                    break;
            }
        }
    }

    /// <summary>The transparent colour of a grey or RGB image, from its tRNS chunk; checks palette tRNS length.</summary>
    private static (int R, int G, int B)? ColourKey(byte colourType, byte[]? transparency, byte[]? palette)
    {
        if (transparency == null)
        {
            return null;
        }

        switch (colourType)
        {
            case ColourGrey when transparency.Length == 2:
                return (BinaryPrimitives.ReadUInt16BigEndian(transparency), -1, -1);
            case ColourRgb when transparency.Length == 6:
                return (BinaryPrimitives.ReadUInt16BigEndian(transparency),
                    BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)),
                    BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)));
            case ColourPalette when palette != null && transparency.Length <= palette.Length / 3:
                return null;
            case ColourGreyAlpha or ColourRgba:
                throw new InvalidDataException("the PNG image has a tRNS chunk, which its colour type (with alpha) does not allow");
            default:
                throw new InvalidDataException($"the PNG tRNS chunk is {transparency.Length} bytes long, which does not fit the image's colour type");
        }
    }

    private readonly record struct Header(int Width, int Height, byte ColourType);
}
