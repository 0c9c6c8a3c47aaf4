/*
 * Checks how text gets onto the screen, from packing glyph bitmaps to the finished picture. The
 * first tests call GlyphAtlas directly and look at the page and position that Place returns; the
 * next ones cover the set of codepoints the font is made for, and that FontCache measures alike
 * whether its glyphs were prepared or not. These need no window. The last test runs the game
 * twice, with the bundled font and with a broken one, and compares the two menu shots pixel by
 * pixel with IsRamp and Brightness.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.TestSupport;

namespace PicQuiz.Platform.Raylib.Tests;

public sealed class GlyphAtlasTests
{
    // Bitmaps of random sizes from a fixed seed: small glyphs, glyphs of a wider range of sizes, up to the
    // largest ones at 144 px, and up to the whole room of a page.
    [Theory]
    [InlineData(256, 1, 2, 30, 1)]
    [InlineData(256, 2, 1, 60, 2)]
    [InlineData(512, 1, 20, 121, 3)]
    [InlineData(64, 1, 1, 62, 4)]
    public void Placed_bitmaps_stay_inside_their_page_and_clear_of_each_others_padding(int side, int padding, int min, int max, int seed)
    {
        var atlas = new GlyphAtlas(side, padding);
        var random = new Random(seed);
        var placed = new List<(AtlasSpot Spot, int Width, int Height)>();
        for (var i = 0; i < 300; i++)
        {
            // The upper bound of Random.Next is exclusive, so the 1 is added to let max itself
            // come up. In the 64 px case max is 62, which with 1 px of padding on both sides fills
            // a page.
            var width = random.Next(min, max + 1);
            var height = random.Next(min, max + 1);
            placed.Add((atlas.Place(width, height), width, height));
        }

        // Without a second page, the checks below would say nothing about bitmaps spread over
        // several pages.
        Assert.True(atlas.PageCount > 1, "the bitmaps should have needed more than one page");
        foreach (var (spot, width, height) in placed)
        {
            var pageSide = atlas.SideOf(spot.Page);
            // The range includes both ends: on a 256 px page with padding 2, a bitmap 60 px wide
            // may start anywhere from 2 to 194.
            Assert.InRange(spot.X, padding, pageSide - padding - width);
            Assert.InRange(spot.Y, padding, pageSide - padding - height);
        }

        // Two bitmaps of one page are at least twice the padding apart, so filtering never mixes them.
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                var (a, aw, ah) = placed[i];
                var (b, bw, bh) = placed[j];
                // Both bitmaps are widened by the padding on every side, and it is enough that
                // they clear each other along one axis. They may touch: with padding 1, a bitmap
                // at X 1 that is 10 wide ends at 12 with its padding, so its neighbour may start
                // at 13.
                var apart = a.X + aw + padding <= b.X - padding || b.X + bw + padding <= a.X - padding
                    || a.Y + ah + padding <= b.Y - padding || b.Y + bh + padding <= a.Y - padding;
                Assert.True(a.Page != b.Page || apart, $"{aw}x{ah} at {a} and {bw}x{bh} at {b} overlap with their padding");
            }
        }
    }

    // Equal bitmaps: small glyphs, the largest glyphs at 96 px and at 144 px on the pages those sizes get.
    [Theory]
    [InlineData(256, 14, 18)]
    [InlineData(256, 5, 9)]
    [InlineData(512, 73, 81)]
    [InlineData(512, 108, 121)]
    public void A_page_takes_nearly_as_many_equal_bitmaps_as_fit_its_rows_before_another_opens(int side, int width, int height)
    {
        var atlas = new GlyphAtlas(side, 1);
        // The count of a plain grid whose cells are the bitmap plus 1 px of padding on each side.
        // For 14 by 18 on 256 px that is 16 columns by 12 rows, 192 in all, and the atlas must
        // reach at least 163 of them.
        var fit = side / (width + 2) * (side / (height + 2));
        var onFirst = 0;
        // The bitmap that ends the loop is not counted, but it has already been placed on the next
        // page, which is why two pages are expected below.
        while (atlas.Place(width, height).Page == 0)
        {
            onFirst++;
        }

        Assert.InRange(onFirst, fit * 85 / 100, fit);
        Assert.Equal(2, atlas.PageCount);
        Assert.Equal(side, atlas.SideOf(1));
    }

    /// <summary>
    /// A page must hold the bitmap and its padding, and its side doubles from 64 until it does: 62
    /// + 2 fits 64, 63 + 2 needs 128, and 127 + 2 needs 256. One long side is enough to need the
    /// larger page.
    /// </summary>
    [Theory]
    [InlineData(62, 62, 64)]
    [InlineData(63, 1, 128)]
    [InlineData(1, 63, 128)]
    [InlineData(126, 126, 128)]
    [InlineData(127, 20, 256)]
    public void A_bitmap_as_big_as_a_page_fits_an_empty_one_and_a_bigger_one_gets_a_page_it_fits(int width, int height, int side)
    {
        var atlas = new GlyphAtlas(64, 1);
        // This small bitmap occupies the corner of page 0, so even the 62 by 62 one, which would
        // fill an empty page exactly, has to go to page 1.
        Assert.Equal(new AtlasSpot(0, 1, 1), atlas.Place(10, 10));

        Assert.Equal(new AtlasSpot(1, 1, 1), atlas.Place(width, height));
        Assert.Equal(side, atlas.SideOf(1));

        // The first page still has room for small glyphs.
        Assert.Equal(0, atlas.Place(10, 10).Page);
    }

    /// <summary>
    /// Most cases come in pairs on either side of an edge of the set, such as 0x17F and 0x180, so a
    /// range that is off by one fails. A negative codepoint must be answered like any other outside
    /// the set.
    /// </summary>
    [Theory]
    [InlineData(' ', true)]
    [InlineData('~', true)]
    [InlineData(0x1F, false)]
    [InlineData(0x7F, false)]
    [InlineData(0x9F, false)]
    [InlineData(0xA0, true)]
    [InlineData(0x17F, true)]
    [InlineData(0x180, false)]
    [InlineData(0x2013, true)]
    [InlineData(0x2015, false)]
    [InlineData(0x20AC, true)]
    [InlineData(0x20AD, false)]
    [InlineData(0x1F600, false)]
    [InlineData(-1, false)]
    public void Codepoints_outside_the_font_set_are_drawn_as_a_question_mark(int cp, bool inSet)
    {
        Assert.Equal(inSet, Charset.Contains(cp));
        // Goes from codepoint to slot and back: one in the set must return as itself, while 0x180,
        // say, must share the slot of the question mark.
        Assert.Equal(inSet ? cp : '?', Charset.Codepoint(Charset.Slot(cp)));
    }

    [Fact]
    public void Glyphs_prepared_before_any_window_measure_the_same_as_glyphs_made_on_first_use()
    {
        // No window is opened in this process: preparing and measuring only rasterise on the CPU.
        var font = Path.Combine(Repository.Assets, "fonts", "Quicksand-Bold.ttf");
        var text = TextLayout.Build("Añadir €5 – ¿Qué?\nZoë");
        using var prepared = new FontCache(font);
        using var lazy = new FontCache(font);
        foreach (var size in new[] { 13f, 30f, 140f })
        {
            prepared.Prepare(size, text);
            for (var line = 0; line < text.LineCount; line++)
            {
                var width = prepared.Get(size).LineWidth(text, line, size);
                // Two widths of zero would also be equal, so the line must first prove wider than
                // the font size.
                Assert.True(width > size, $"line {line} at {size} px measures {width}");
                Assert.Equal(lazy.Get(size).LineWidth(text, line, size), width);
            }
        }
    }

    [XvfbFact]
    public void The_menu_text_in_the_real_window_has_smooth_edges_unlike_the_built_in_fallback()
    {
        var root = Path.Combine(Path.GetTempPath(), "picquiz-glyphs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);

            // The same menu with a font file that is not a font: raylib's built-in bitmap font stands in.
            var broken = Path.Combine(root, "assets");
            CopyDirectory(Repository.Assets, broken);
            File.WriteAllText(Path.Combine(broken, "fonts", "Quicksand-Bold.ttf"), string.Concat(Enumerable.Repeat("not a font ", 100)));

            var (ttf, ttfLog) = MenuShot(root, "ttf", Repository.Assets);
            var (builtIn, builtInLog) = MenuShot(root, "builtin", broken);
            Assert.DoesNotContain("built-in font", ttfLog, StringComparison.Ordinal);
            Assert.Contains("font could not be rasterised", builtInLog, StringComparison.Ordinal);
            // The loops below use one index for both images, which only works when their sizes
            // match.
            Assert.Equal((ttf.Width, ttf.Height), (builtIn.Width, builtIn.Height));

            // Only the text differs between the two. Where it does, anti-aliased glyph edges show as steps of
            // brightness between the background and the glyph; hard-edged bitmap glyphs jump in one step.
            var ttfRamps = 0;
            var builtInRamps = 0;
            for (var y = 0; y < ttf.Height; y++)
            {
                // The first and last columns are left out because IsRamp reads the pixel on each
                // side.
                for (var x = 1; x < ttf.Width - 1; x++)
                {
                    var i = ((y * ttf.Width) + x) * 4;
                    if (ttf.Rgba.AsSpan(i, 3).SequenceEqual(builtIn.Rgba.AsSpan(i, 3)))
                    {
                        continue;
                    }

                    ttfRamps += IsRamp(ttf.Rgba, ttf.Width, x, y) ? 1 : 0;
                    builtInRamps += IsRamp(builtIn.Rgba, builtIn.Width, x, y) ? 1 : 0;
                }
            }

            Assert.True(ttfRamps > 1000, $"only {ttfRamps} anti-aliased edge pixels in the TrueType text");
            // The bitmap font may have less than a twentieth of the TrueType count: against 1,001
            // ramps, at most 50.
            Assert.True(builtInRamps * 20 < ttfRamps, $"{builtInRamps} edge steps in the bitmap-font text against {ttfRamps} in the TrueType one");
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>Whether the pixel's brightness lies clearly between those of its left and right neighbours.</summary>
    private static bool IsRamp(byte[] rgba, int width, int x, int y)
    {
        // Each of the two steps must be at least this large and go the same way. Brightness 100,
        // 108, 116 is a ramp; 100, 200, 200 is a hard edge, because the second step is missing.
        const int Step = 8;
        var left = Brightness(rgba, width, x - 1, y);
        var mid = Brightness(rgba, width, x, y);
        var right = Brightness(rgba, width, x + 1, y);
        return (left + Step <= mid && mid + Step <= right) || (left - Step >= mid && mid - Step >= right);
    }

    private static int Brightness(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        // The weights add up to 1000, so the result stays within 0 to 255. Alpha is not counted.
        return ((rgba[i] * 299) + (rgba[i + 1] * 587) + (rgba[i + 2] * 114)) / 1000;
    }

    /// <summary>
    /// Shot, replay and data folder all carry the name, so the second run neither overwrites the
    /// files of the first nor starts from its saved data.
    /// </summary>
    private static ((int Width, int Height, byte[] Rgba) Image, string Log) MenuShot(string root, string name, string assets)
    {
        var shot = Path.Combine(root, name + ".png");
        var replay = Path.Combine(root, name + ".replay");
        File.WriteAllLines(replay, [$"30 shot {shot}", "32 quit"]);
        var (code, output) = GameRunner.InWindow(
            root, ["--replay", replay, "--data-dir", Path.Combine(root, name + "-data"), "--assets", assets, "--seed", "1", "--size", "500x800"]);
        Assert.True(code == 0 && File.Exists(shot), $"the game ended with {code}:\n{output}");
        return (PngDecoder.DecodeRgba(File.ReadAllBytes(shot)), output);
    }

    private static void CopyDirectory(string from, string to)
    {
        // The folders come first because File.Copy does not create them. It does not overwrite
        // either, so the target must not hold the files yet.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
