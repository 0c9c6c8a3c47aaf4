/*
 * Exercises the PNG decoder and encoder from three sides. Pixels go through the encoder and back;
 * PngBuilder makes files whose right answer is known without the encoder; and BrokenFile makes one
 * damaged or unsupported file per Broken value, whose refusal must carry a matching reason. The
 * builder's own filtering and CRC matter here, because a mistake shared by encoder and decoder
 * would pass a round trip unseen. Tests share no state, and random data comes from fixed seeds, so
 * a failure repeats.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Assets;

public sealed class PngDecoderTests
{
    /// <summary>
    /// The pixel forms built in Every_colour_type_decodes_to_rgba. The WithKey and WithAlpha forms
    /// differ from their plain neighbours only by a tRNS chunk.
    /// </summary>
    public enum Colour
    {
        Grey,
        GreyWithKey,
        Rgb,
        RgbWithKey,
        Palette,
        PaletteWithAlpha,
        GreyAlpha,
        Rgba,
    }

    /// <summary>
    /// One defect each. A new value needs a case in BrokenFile, whose default branch already serves
    /// IhdrNotFirst, and a row with its reason in the refusal test.
    /// </summary>
    public enum Broken
    {
        Empty,
        BadSignature,
        CutInsideIdat,
        NoIend,
        IhdrCrc,
        IdatCrc,
        IendCrc,
        SixteenBit,
        FourBitPalette,
        Interlaced,
        ZeroWidth,
        TooTall,
        BadColourType,
        TooFewBytes,
        TooManyBytes,
        BadFilterType,
        PaletteWithoutPlte,
        PaletteIndexOutOfRange,
        PaletteTransparencyTooLong,
        UnknownCriticalChunk,
        NoIdat,
        DamagedZlib,
        IhdrNotFirst,
    }

    /// <summary>
    /// A chunk's CRC covers its type and body but not its length. IEND has no body, so its four
    /// letters alone give the CRC found at the end of ordinary PNG files. The longer text then
    /// holds the decoder's CRC against the bitwise one.
    /// </summary>
    [Fact]
    public void The_chunk_crc_matches_the_known_value_of_an_iend_chunk()
    {
        Assert.Equal(0xAE426082u, PngDecoder.Crc32("IEND"u8));
        Assert.Equal(0xAE426082u, PngBuilder.BitwiseCrc("IEND"u8));
        Assert.Equal(PngBuilder.BitwiseCrc("IDAT some data 0123456789"u8), PngDecoder.Crc32("IDAT some data 0123456789"u8));
    }

    /// <summary>
    /// Sizes run from a single pixel to a row of 300, where the gradient bytes wrap.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(64, 17, 3)]
    [InlineData(300, 5, 4)]
    public void Encoded_pictures_decode_to_the_same_pixels(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(seed);

        // Left half noise, right half smooth gradient, so rows of both kinds (and both filters) occur.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                // Even rows are noise right across; only the right half of odd rows gets the
                // gradient.
                if (x < width / 2 || y % 2 == 0)
                {
                    random.NextBytes(rgba.AsSpan(i, 4));
                }
                else
                {
                    rgba[i] = (byte)x;
                    // The cast wraps: x = 150 gives 300, stored as 44.
                    rgba[i + 1] = (byte)(x * 2);
                    rgba[i + 2] = (byte)y;
                    rgba[i + 3] = 255;
                }
            }
        }

        var png = PngDecoder.EncodeRgba(width, height, rgba);
        var (w, h, decoded) = PngDecoder.DecodeRgba(png);

        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, decoded);
        // The header reader finds the size without decoding, so it has to agree with the decoder
        // on the same bytes.
        Assert.Equal((width, height), PngHeader.ReadSize(png));
    }

    /// <summary>
    /// Rows 1 to 3 succeed: an exact fit, 12 spare bytes, and 40x20 scaled to 10x5. Row 4 asks for
    /// 6x8 instead of 8x6, which needs the same 192 bytes, so only a comparison of the sides can
    /// refuse it. Row 5 has the right sides but a buffer one pixel short.
    /// </summary>
    [Theory]
    [InlineData(8, 6, 1024, 8, 6, 0, true)]
    [InlineData(8, 6, 1024, 8, 6, 12, true)]
    [InlineData(40, 20, 10, 10, 5, 0, true)]
    [InlineData(8, 6, 1024, 6, 8, 0, false)]
    [InlineData(8, 6, 1024, 8, 6, -4, false)]
    public void A_picture_decodes_straight_into_memory_given_only_at_the_size_it_decodes_to(int width, int height, int maxSide, int askedWidth, int askedHeight, int extra, bool decoded)
    {
        var rgba = Enumerable.Range(0, width * height * 4).Select(i => (byte)((i * 13) ^ (i >> 2))).ToArray();
        var png = PngDecoder.EncodeRgba(width, height, rgba);
        // Filled with a marker value so that a write outside the picture, or any write on refusal,
        // shows up.
        var destination = Enumerable.Repeat((byte)0x5A, (askedWidth * askedHeight * 4) + extra).ToArray();

        Assert.Equal(decoded, PngDecoder.TryDecodeRgbaInto(png, maxSide, askedWidth, askedHeight, destination));

        // What it writes is what the decoder makes (scaled down too), and not a byte past the picture.
        var picture = askedWidth * askedHeight * 4;
        // On refusal the whole buffer must still hold the marker: the decoder has to decide before
        // it writes anything.
        if (decoded)
        {
            Assert.Equal(PngDecoder.DecodeRgba(png, maxSide).Rgba, destination[..picture]);
            Assert.All(destination[picture..], b => Assert.Equal(0x5A, b));
        }
        else
        {
            Assert.All(destination, b => Assert.Equal(0x5A, b));
        }
    }

    /// <summary>
    /// Scaling 40x20 to 10x5 makes each output pixel cover 4x4 source pixels. The transparent half
    /// ends at column 20, a multiple of 4, so output columns 0 to 4 are wholly transparent and none
    /// mixes both halves.
    /// </summary>
    [Fact]
    public void A_scaled_down_picture_decoded_into_used_memory_comes_out_as_into_fresh_memory()
    {
        // Left half fully transparent (with colour under it), right half opaque: the transparent output pixels
        // must not keep what the memory held before, or filtering pulls that colour into the opaque edge.
        var rgba = new byte[40 * 20 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 200;
            rgba[i + 1] = 100;
            rgba[i + 2] = 50;
            // i / 4 is the pixel number, and its remainder by 40 is the column.
            rgba[i + 3] = (i / 4) % 40 < 20 ? (byte)0 : (byte)255;
        }

        var png = PngDecoder.EncodeRgba(40, 20, rgba);
        var fresh = PngDecoder.DecodeRgba(png, 10).Rgba;

        // Starts dirty, so an output pixel the decoder skips because its alpha is zero would keep
        // 0x5A and differ from the fresh result.
        var into = Enumerable.Repeat((byte)0x5A, fresh.Length).ToArray();
        Assert.True(PngDecoder.TryDecodeRgbaInto(png, 10, 10, 5, into));
        Assert.Equal(fresh, into);

        // The same check for the overload that takes an array to reuse. Only the returned pixels
        // are compared, not whether that array is the one returned.
        var reused = Enumerable.Repeat((byte)0x5A, fresh.Length).ToArray();
        Assert.Equal(fresh, PngDecoder.DecodeRgba(png, 10, reused).Rgba);
    }

    /// <summary>
    /// Reads the encoder's output by the PNG layout alone, so that a fault the decoder would
    /// tolerate or mirror is still caught.
    /// </summary>
    [Fact]
    public void The_encoder_writes_a_well_formed_rgba_png()
    {
        var rgba = new byte[4 * 3 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 7);
        }

        var png = PngDecoder.EncodeRgba(4, 3, rgba);

        // Walk the chunks with the test's own CRC, and inflate the data without the decoder.
        var pos = 8;
        var types = new List<string>();
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, so the CRC
            // sits at pos + 8 + length and the next chunk at pos + 12 + length.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            Assert.Equal(PngBuilder.BitwiseCrc(png.AsSpan(pos + 4, 4 + length)), crc);
            if (type == "IHDR")
            {
                // Width 4 and height 3 as big-endian integers, then 8 bits per sample, colour type
                // 6 (RGBA), and zero for compression, filter method and interlace.
                Assert.Equal(new byte[] { 0, 0, 0, 4, 0, 0, 0, 3, 8, 6, 0, 0, 0 }, png.AsSpan(pos + 8, length).ToArray());
            }
            else if (type == "IDAT")
            {
                idat.Write(png, pos + 8, length);
            }

            types.Add(type);
            pos += 12 + length;
        }

        // The exact list also requires the image data to be in a single IDAT.
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var scanlines = raw.ToArray();
        // Each of the 3 rows is one filter byte plus 4 pixels of 4 bytes, 17 in all, so 51 bytes.
        Assert.Equal(3 * ((4 * 4) + 1), scanlines.Length);
        for (var y = 0; y < 3; y++)
        {
            var row = scanlines.AsSpan(y * 17, 17);
            // The encoder may use only None (0) and Sub (1); the loop below can undo no other
            // filter.
            Assert.True(row[0] is 0 or 1, $"row {y} uses filter {row[0]}");
            for (var i = 0; i < 16; i++)
            {
                // Sub stores the difference from the same channel one pixel to the left, 4 bytes
                // back, and the first pixel has no left neighbour. Taking the neighbour from the
                // source pixels is valid because the earlier bytes of the row have already been
                // compared. The cast to byte undoes the wrap of the subtraction.
                var left = row[0] == 1 && i >= 4 ? rgba[(y * 16) + i - 4] : 0;
                Assert.Equal(rgba[(y * 16) + i], (byte)(row[1 + i] + left));
            }
        }
    }

    /// <summary>
    /// Each plain form is paired with its tRNS form over the same samples, so only the alpha values
    /// may differ between the two.
    /// </summary>
    [Theory]
    [InlineData(Colour.Grey)]
    [InlineData(Colour.GreyWithKey)]
    [InlineData(Colour.Rgb)]
    [InlineData(Colour.RgbWithKey)]
    [InlineData(Colour.Palette)]
    [InlineData(Colour.PaletteWithAlpha)]
    [InlineData(Colour.GreyAlpha)]
    [InlineData(Colour.Rgba)]
    public void Every_colour_type_decodes_to_rgba(Colour colour)
    {
        // A 3x2 picture in each form; expected holds the RGBA of its six pixels, rows from the top.
        PngBuilder png;
        byte[] expected;
        switch (colour)
        {
            case Colour.Grey:
            case Colour.GreyWithKey:
                png = new PngBuilder(3, 2, 0, [0, 128, 255, 7, 128, 9]);
                var keyAlpha = colour == Colour.GreyWithKey ? (byte)0 : (byte)255;
                if (colour == Colour.GreyWithKey)
                {
                    // The key is a 16-bit number even for 8-bit samples, so 0, 128 means grey 128.
                    // It matches pixels 2 and 5, which become fully transparent but keep their
                    // grey.
                    png.With("tRNS", [0, 128]);
                }

                expected = [0, 0, 0, 255, 128, 128, 128, keyAlpha, 255, 255, 255, 255, 7, 7, 7, 255, 128, 128, 128, keyAlpha, 9, 9, 9, 255];
                break;
            case Colour.Rgb:
            case Colour.RgbWithKey:
                // The fourth pixel, 10, 20, 31, misses the key by one in blue and has to stay
                // opaque: all three channels must match.
                png = new PngBuilder(3, 2, 2, [1, 2, 3, 10, 20, 30, 200, 100, 50, 10, 20, 31, 0, 0, 0, 10, 20, 30]);
                var a = colour == Colour.RgbWithKey ? (byte)0 : (byte)255;
                if (colour == Colour.RgbWithKey)
                {
                    png.With("tRNS", [0, 10, 0, 20, 0, 30]);
                }

                expected = [1, 2, 3, 255, 10, 20, 30, a, 200, 100, 50, 255, 10, 20, 31, 255, 0, 0, 0, 255, 10, 20, 30, a];
                break;
            case Colour.Palette:
            case Colour.PaletteWithAlpha:
                png = new PngBuilder(3, 2, 3, [0, 1, 2, 3, 2, 0]).With("PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 8, 7]);
                byte a0 = 255, a1 = 255;
                if (colour == Colour.PaletteWithAlpha)
                {
                    // Two alphas for four palette entries: entries 0 and 1 take 16 and 32, and
                    // entries 2 and 3, which have none, stay opaque.
                    png.With("tRNS", [16, 32]);
                    (a0, a1) = (16, 32);
                }

                expected = [255, 0, 0, a0, 0, 255, 0, a1, 0, 0, 255, 255, 9, 8, 7, 255, 0, 0, 255, 255, 255, 0, 0, a0];
                break;
            case Colour.GreyAlpha:
                // Pairs of grey and alpha; the grey is repeated into red, green and blue.
                png = new PngBuilder(3, 2, 4, [10, 0, 20, 100, 30, 255, 40, 1, 50, 2, 60, 3]);
                expected = [10, 10, 10, 0, 20, 20, 20, 100, 30, 30, 30, 255, 40, 40, 40, 1, 50, 50, 50, 2, 60, 60, 60, 3];
                break;
            default:
                // RGBA samples are already in output form, so one array serves as both input and
                // expectation.
                expected = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24];
                png = new PngBuilder(3, 2, 6, expected);
                break;
        }

        var (w, h, rgba) = PngDecoder.DecodeRgba(png.Build());

        Assert.Equal((3, 2), (w, h));
        Assert.Equal(expected, rgba);
    }

    /// <summary>
    /// The filters look back by the bytes of one pixel, so they are tried at widths of 1, 2, 3 and
    /// 4 channels; a decoder with a fixed step would fail some of these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 6)]
    [InlineData(2, 6)]
    [InlineData(3, 6)]
    [InlineData(4, 6)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(4, 4)]
    [InlineData(-1, 6)]
    [InlineData(-1, 2)]
    public void Every_filter_type_is_undone(int filter, byte colourType)
    {
        // filter -1: rows cycle through all five filters, so each sees rows above filtered differently.
        var channels = colourType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        const int Width = 9;
        // More than five rows, so the cycling case reaches every filter and then starts again with
        // 0 and 1 on the last two.
        const int Height = 7;
        var samples = new byte[Width * Height * channels];
        // The 10 keeps the seed positive for filter -1, and each case gets its own fixed noise.
        new Random(filter + 10 + colourType).NextBytes(samples);
        var png = new PngBuilder(Width, Height, colourType, samples)
        {
            FilterOfRow = y => filter < 0 ? (byte)(y % 5) : (byte)filter,
        };

        var (_, _, rgba) = PngDecoder.DecodeRgba(png.Build());

        for (var p = 0; p < Width * Height; p++)
        {
            var s = samples.AsSpan(p * channels, channels);
            // Expands the raw samples to RGBA by hand: grey is repeated, and a missing alpha
            // becomes 255.
            byte[] want = channels switch
            {
                1 => [s[0], s[0], s[0], 255],
                2 => [s[0], s[0], s[0], s[1]],
                3 => [s[0], s[1], s[2], 255],
                _ => s.ToArray(),
            };
            Assert.True(want.AsSpan().SequenceEqual(rgba.AsSpan(p * 4, 4)), $"pixel {p % Width},{p / Width} differs");
        }
    }

    /// <summary>
    /// IDAT bodies are pieces of one compressed stream cut at arbitrary places, so the decoder must
    /// join them before inflating. The other chunks have a lower-case first letter, which marks
    /// them as ancillary: they may be skipped, and gAMA must not alter the samples.
    /// </summary>
    [Fact]
    public void Split_image_data_and_ancillary_chunks_do_not_change_the_pixels()
    {
        var samples = new byte[20 * 10 * 4];
        new Random(5).NextBytes(samples);
        var plain = PngDecoder.DecodeRgba(new PngBuilder(20, 10, 6, samples).Build()).Rgba;

        var busy = new PngBuilder(20, 10, 6, samples) { IdatPieces = 5, FilterOfRow = y => (byte)(y % 5) }
            .With("tEXt", "Title\0Cat"u8.ToArray())
            .With("gAMA", [0, 0, 0xB1, 0x8F])
            .WithAfterData("zzZz", [1, 2, 3]);
        var (w, h, rgba) = PngDecoder.DecodeRgba(busy.Build());

        Assert.Equal((20, 10), (w, h));
        Assert.Equal(samples, plain);
        Assert.Equal(samples, rgba);
    }

    /// <summary>
    /// Pins down two opposite row orders: Pixels starts with the top row, while GetPixels counts y
    /// from the bottom, so y = 0 returns the blue row.
    /// </summary>
    [Fact]
    public void A_decoded_texture_keeps_the_top_row_first()
    {
        // Two rows: red on top, blue below. Texture coordinates count from the bottom.
        var png = new PngBuilder(1, 2, 2, [255, 0, 0, 0, 0, 255]).Build();

        var texture = PngDecoder.Decode(png, "pictures/flag.png");
        try
        {
            Assert.Equal("pictures/flag.png", texture.Name);
            Assert.Equal((1, 2), (texture.Width, texture.Height));
            Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, texture.Pixels);
            Assert.Equal(new Colour32(0, 0, 255, 255), texture.GetPixels(0, 0, 1, 1)[0]);
        }
        finally
        {
            // In a finally block, so a failed assertion does not leave the texture unreleased.
            texture.Release();
        }
    }

    /// <summary>
    /// Each reason is a case-sensitive part of the message that tells this defect from the others,
    /// so rewording a decoder message can break a row here.
    /// </summary>
    [Theory]
    [InlineData(Broken.Empty, "signature")]
    [InlineData(Broken.BadSignature, "signature")]
    [InlineData(Broken.CutInsideIdat, "truncated")]
    [InlineData(Broken.NoIend, "truncated")]
    [InlineData(Broken.IhdrCrc, "CRC of its IHDR")]
    [InlineData(Broken.IdatCrc, "CRC of its IDAT")]
    [InlineData(Broken.IendCrc, "CRC of its IEND")]
    [InlineData(Broken.SixteenBit, "16 bits")]
    [InlineData(Broken.FourBitPalette, "4 bits")]
    [InlineData(Broken.Interlaced, "interlaced")]
    [InlineData(Broken.ZeroWidth, "0x2")]
    [InlineData(Broken.TooTall, "2x8193")]
    [InlineData(Broken.BadColourType, "colour type 5")]
    [InlineData(Broken.TooFewBytes, "inflates to")]
    [InlineData(Broken.TooManyBytes, "more than")]
    [InlineData(Broken.BadFilterType, "filter type 5")]
    [InlineData(Broken.PaletteWithoutPlte, "no PLTE")]
    [InlineData(Broken.PaletteIndexOutOfRange, "palette entry 2")]
    [InlineData(Broken.PaletteTransparencyTooLong, "tRNS")]
    [InlineData(Broken.UnknownCriticalChunk, "QUUX")]
    [InlineData(Broken.NoIdat, "no IDAT")]
    [InlineData(Broken.DamagedZlib, "damaged")]
    [InlineData(Broken.IhdrNotFirst, "IHDR")]
    public void Broken_or_unsupported_files_are_refused_with_a_clear_reason(Broken broken, string reason)
    {
        var data = BrokenFile(broken);

        // Throws accepts this exact exception type only; an index or stream error leaking out of
        // the decoder fails the test, and so would a derived type.
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.DecodeRgba(data));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_bundled_picture_decodes_at_the_size_its_header_gives()
    {
        var files = Directory.GetFiles(RepoAssets.Root(), "*.png", SearchOption.AllDirectories);
        // Without this, an empty folder would let the loop pass with nothing checked.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var data = File.ReadAllBytes(file);
            var (w, h, rgba) = PngDecoder.DecodeRgba(data);
            Assert.Equal(PngHeader.ReadSize(data), (w, h));
            Assert.Equal(w * h * 4, rgba.Length);
        }
    }

    /// <summary>
    /// In the first two rows the array length fits the sides, so the side itself must be refused: a
    /// width of 0, then a height of 8193. In the last, 2x2 needs 16 bytes and gets 15. ThrowsAny
    /// also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 8193, 8193 * 4)]
    [InlineData(2, 2, 15)]
    public void The_encoder_refuses_sizes_that_do_not_fit(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngDecoder.EncodeRgba(width, height, new byte[bytes]));
    }

    /// <summary>
    /// Most cases start from a valid 2x2 RGBA picture and spoil one thing, so that the refusal can
    /// be put down to that defect alone.
    /// </summary>
    private static byte[] BrokenFile(Broken broken)
    {
        var rgba = new byte[2 * 2 * 4];
        new Random(3).NextBytes(rgba);
        var good = new PngBuilder(2, 2, 6, rgba);
        switch (broken)
        {
            case Broken.Empty:
                return [];
            case Broken.BadSignature:
                var bytes = good.Build();
                bytes[1] = (byte)'J';
                return bytes;
            case Broken.CutInsideIdat:
                // The signature takes 8 bytes, IHDR 25, and the IDAT length and type 8, so a cut
                // at 45 leaves 4 bytes of its body.
                return good.Build()[..45];
            case Broken.NoIend:
                // An IEND chunk has no body and is exactly 12 bytes, so this removes it whole.
                return good.Build()[..^12];
            case Broken.IhdrCrc:
                return FlipByteInChunk(good.Build(), "IHDR");
            case Broken.IdatCrc:
                return FlipByteInChunk(good.Build(), "IDAT");
            case Broken.IendCrc:
                return FlipByteInChunk(good.Build(), "IEND");
            case Broken.SixteenBit:
                // Changes only the header byte; the samples remain 8-bit.
                good.BitDepth = 16;
                return good.Build();
            case Broken.FourBitPalette:
                return new PngBuilder(2, 2, 3, [0, 0, 0, 0]) { BitDepth = 4 }.With("PLTE", [1, 2, 3]).Build();
            case Broken.Interlaced:
                good.Interlace = 1;
                return good.Build();
            case Broken.ZeroWidth:
                return new PngBuilder(0, 2, 6, []).Build();
            case Broken.TooTall:
                // Only the header matters: the size is refused before any data is read.
                return PngBuilder.Wrap([("IHDR", Header(2, 8193)), ("IEND", [])]);
            case Broken.BadColourType:
                // The builder treats an unknown colour type as four channels, so the RGBA samples
                // still fit.
                good.ColourType = 5;
                return good.Build();
            case Broken.TooFewBytes:
                // The scanlines are 2 rows of 9 bytes. This leaves 15 of the 18, and the next case
                // makes 21; both are compressed afterwards, so the zlib stream and CRCs stay
                // valid.
                good.TamperScanlines = s => s[..^3];
                return good.Build();
            case Broken.TooManyBytes:
                good.TamperScanlines = s => [.. s, 0, 0, 0];
                return good.Build();
            case Broken.BadFilterType:
                // Only the second row gets the unknown type, so the first must decode normally
                // before the refusal.
                good.FilterOfRow = y => y == 1 ? (byte)5 : (byte)0;
                return good.Build();
            case Broken.PaletteWithoutPlte:
                return new PngBuilder(2, 2, 3, [0, 0, 0, 0]).Build();
            case Broken.PaletteIndexOutOfRange:
                // Six bytes make two entries, 0 and 1, so index 2 is the first one past the end.
                return new PngBuilder(2, 2, 3, [0, 1, 2, 0]).With("PLTE", [1, 2, 3, 4, 5, 6]).Build();
            case Broken.PaletteTransparencyTooLong:
                // Three alphas for a palette of two entries.
                return new PngBuilder(2, 2, 3, [0, 1, 1, 0]).With("PLTE", [1, 2, 3, 4, 5, 6]).With("tRNS", [1, 2, 3]).Build();
            case Broken.UnknownCriticalChunk:
                // An upper-case first letter marks a chunk as critical, so a decoder that does not
                // know it may not skip it.
                return good.With("QUUX", [1]).Build();
            case Broken.NoIdat:
                return PngBuilder.Wrap([("IHDR", Header(2, 2)), ("IEND", [])]);
            case Broken.DamagedZlib:
                var deflated = PngBuilder.Compress(new byte[2 * 9]);
                // The last byte belongs to the zlib checksum. The chunk CRC is computed after this
                // change and fits, so only inflating can reveal the damage.
                deflated[^1] ^= 0xFF;
                return PngBuilder.Wrap([("IHDR", Header(2, 2)), ("IDAT", deflated), ("IEND", [])]);
            default:
                return PngBuilder.Wrap([("gAMA", [0, 0, 0xB1, 0x8F]), ("IEND", [])]);
        }
    }

    /// <summary>The IHDR body of an 8-bit RGBA picture.</summary>
    private static byte[] Header(int width, int height)
    {
        // Bytes 10 to 12 stay zero: compression, filter method and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        return ihdr;
    }

    /// <summary>Changes the first data byte of a chunk (or its stored CRC when it has no data), so the CRC no longer fits.</summary>
    private static byte[] FlipByteInChunk(byte[] png, string type)
    {
        var copy = (byte[])png.Clone();
        for (var pos = 8; pos < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (System.Text.Encoding.ASCII.GetString(png, pos + 4, 4) == type)
            {
                // With an empty body, pos + 8 is already the first CRC byte, which is how IEND is
                // spoiled. Only the first chunk of the type is changed.
                copy[pos + 8] ^= 0x01;
                return copy;
            }

            pos += 12 + length;
        }

        throw new InvalidOperationException($"no {type} chunk to spoil");
    }
}
