using PicQuiz.TestSupport;

namespace PicQuiz.Platform.Raylib.Tests;

public sealed unsafe class TrueTypeFileTests
{
    public enum Bytes
    {
        TheBundledFont,
        Text,
        TooShortForADirectory,
        MoreTablesThanTheFileHolds,
        ATablePastTheEnd,
        TheFontCutShort,
    }

    // Each file that is not a whole font is refused before stb_truetype reads it: it trusts every offset in the
    // file and read far past the end of text posing as a font (a crash when the bytes sat at the end of a
    // worker thread's memory).
    [Theory]
    [InlineData(Bytes.TheBundledFont, true)]
    [InlineData(Bytes.Text, false)]
    [InlineData(Bytes.TooShortForADirectory, false)]
    [InlineData(Bytes.MoreTablesThanTheFileHolds, false)]
    [InlineData(Bytes.ATablePastTheEnd, false)]
    [InlineData(Bytes.TheFontCutShort, false)]
    public void Only_a_file_that_holds_every_table_it_lists_is_rasterised(Bytes what, bool rasterised)
    {
        var font = File.ReadAllBytes(Path.Combine(Repository.Assets, "fonts", "Quicksand-Bold.ttf"));
        var bytes = what switch
        {
            Bytes.TheBundledFont => font,
            Bytes.Text => System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a font ", 100))),
            Bytes.TooShortForADirectory => font[..11],
            Bytes.MoreTablesThanTheFileHolds => [.. font[..4], 0xFF, 0xFF, .. font[6..200]],
            Bytes.ATablePastTheEnd => WithFirstTableAt(font, (uint)font.Length - 4),
            _ => font[..(font.Length / 2)],
        };

        Assert.Equal(rasterised, TrueTypeFile.HoldsItsTables(bytes));
        using var file = new TrueTypeFile(bytes);
        var codepoint = (int)'A';
        var glyphs = file.Rasterise(32, &codepoint, 1);
        Assert.Equal(rasterised, glyphs != null);
        if (glyphs != null)
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private static byte[] WithFirstTableAt(byte[] font, uint offset)
    {
        var copy = (byte[])font.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(12 + 8), offset);
        return copy;
    }
}
