using System.Numerics;
using System.Runtime.InteropServices;
using PicQuiz.Platform.Core;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The TrueType font at one raster size, with glyphs rasterised the first time they are measured or drawn and
/// packed into atlas pages of that size.
/// </summary>
internal sealed unsafe class AtlasFont : SizedFont, IDisposable
{
    /// <summary>Empty pixels kept around each bitmap in a page, and drawn with it so bilinear edges fade out as before.</summary>
    private const int Padding = 1;

    private readonly TrueTypeFile _file;
    private readonly Glyph[] _glyphs = new Glyph[Charset.Count];
    private readonly GlyphAtlas _atlas;

    // Pages in atlas order (arrays, not a list of raylib's struct, which would be compiled mid-frame). Each page
    // is kept on the CPU, white with the glyphs' coverage as alpha, and its texture made or brought up to date
    // when a glyph of it is drawn: glyphs can then be rasterised before the window is open, off the GL thread.
    private Texture2D[] _pages = new Texture2D[2];
    private byte[][] _pagePixels = new byte[2][];
    private int[] _dirtyTop = new int[2];
    private int[] _dirtyBottom = new int[2];
    private int _pageCount;

    // Codepoints of the batch being rasterised.
    private readonly int[] _batch = new int[Charset.Count];

    public AtlasFont(TrueTypeFile file, int rasterSize)
        : base(rasterSize, builtIn: false)
    {
        _file = file;
        _atlas = new GlyphAtlas(GlyphAtlas.PageSideFor(rasterSize), Padding);
    }

    public override int Resolve(int cp) => Charset.Contains(cp) ? cp : '?';

    /// <summary>
    /// Rasterises the space glyph, the one every text needs, to learn whether the file can be rasterised at all;
    /// false when it cannot.
    /// </summary>
    public bool TryFirstGlyph()
    {
        var slot = Charset.Slot(' ');
        _glyphs[slot].Queued = true;
        _batch[0] = ' ';
        return RasteriseBatch(1);
    }

    public void Dispose()
    {
        for (var i = 0; i < _pageCount; i++)
        {
            if (_pages[i].Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(_pages[i]);
            }
        }

        _pageCount = 0;
    }

    /// <summary>Rasterises the glyphs of <paramref name="text"/> not made yet; needs no window.</summary>
    public void Prepare(TextLayout text)
    {
        foreach (var cp in text.Codepoints)
        {
            _ = Ready(cp, text);
        }
    }

    protected override float AdvanceOf(int cp, TextLayout? text) => Ready(cp, text).Advance;

    protected override void DrawGlyph(int cp, TextLayout text, Vector2 pen, float fontSize, Color tint)
    {
        ref readonly var glyph = ref Ready(cp, text);
        if (glyph.Page < 0)
        {
            return;
        }

        // The same quad raylib's DrawTextCodepoint draws: the bitmap with its padding, placed at the pen plus the
        // glyph's offset, all scaled from the raster size to the drawn size.
        var scale = fontSize / RasterSize;
        var source = new Rectangle(glyph.X - Padding, glyph.Y - Padding, glyph.Width + (2f * Padding), glyph.Height + (2f * Padding));
        var dest = new Rectangle(
            pen.X + (glyph.OffsetX * scale) - (Padding * scale),
            pen.Y + (glyph.OffsetY * scale) - (Padding * scale),
            (glyph.Width + (2f * Padding)) * scale,
            (glyph.Height + (2f * Padding)) * scale);
        Raylib_cs.Raylib.DrawTexturePro(Uploaded(glyph.Page), source, dest, Vector2.Zero, 0, tint);
    }

    /// <summary>The page's texture, made or updated from its pixels first if glyphs were added since.</summary>
    private Texture2D Uploaded(int page)
    {
        if (_dirtyBottom[page] > _dirtyTop[page])
        {
            var side = _atlas.SideOf(page);
            fixed (byte* pixels = _pagePixels[page])
            {
                if (_pages[page].Id == 0)
                {
                    var image = new Image { Data = pixels, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                    _pages[page] = Raylib_cs.Raylib.LoadTextureFromImage(image);
                    Raylib_cs.Raylib.SetTextureFilter(_pages[page], TextureFilter.Bilinear);
                    Raylib_cs.Raylib.SetTextureWrap(_pages[page], TextureWrap.Clamp);
                }
                else
                {
                    // Whole rows, so the pixels are one run. A region no queued quad uses yet can be updated while
                    // raylib's batch is pending; the rest of those rows is rewritten with what it already holds.
                    var top = _dirtyTop[page];
                    var rows = _dirtyBottom[page] - top;
                    Raylib_cs.Raylib.UpdateTextureRec(_pages[page], new Rectangle(0, top, side, rows), pixels + (top * side * 2));
                }
            }

            _dirtyTop[page] = 0;
            _dirtyBottom[page] = 0;
        }

        return _pages[page];
    }

    /// <summary>The glyph drawn for <paramref name="cp"/>, rasterised first (with the rest of <paramref name="text"/>'s missing glyphs) if need be.</summary>
    private ref readonly Glyph Ready(int cp, TextLayout? text)
    {
        var slot = Charset.Slot(cp);
        ref var glyph = ref _glyphs[slot];
        if (!glyph.Ready)
        {
            RasteriseMissing(slot, text);
        }

        return ref glyph;
    }

    private void RasteriseMissing(int slot, TextLayout? text)
    {
        var count = 0;
        Queue(slot, ref count);
        if (text is not null)
        {
            foreach (var cp in text.Codepoints)
            {
                Queue(Charset.Slot(cp), ref count);
            }
        }

        RasteriseBatch(count);
    }

    private void Queue(int slot, ref int count)
    {
        ref var glyph = ref _glyphs[slot];
        if (!glyph.Ready && !glyph.Queued)
        {
            glyph.Queued = true;
            _batch[count++] = Charset.Codepoint(slot);
        }
    }

    /// <summary>
    /// Rasterises the first <paramref name="count"/> queued codepoints of the batch in one call and packs the
    /// drawable ones into the atlas. False when the file could not be rasterised; the glyphs are then empty.
    /// </summary>
    private bool RasteriseBatch(int count)
    {
        GlyphInfo* infos;
        fixed (int* codepoints = _batch)
        {
            infos = _file.Rasterise(RasterSize, codepoints, count);
        }

        for (var i = 0; i < count; i++)
        {
            ref var glyph = ref _glyphs[Charset.Slot(_batch[i])];
            glyph = new Glyph { Ready = true, Page = -1 };
            if (infos != null)
            {
                Take(ref glyph, infos[i]);
            }
        }

        if (infos == null)
        {
            return false;
        }

        Raylib_cs.Raylib.UnloadFontData(infos, count);
        if (StartupTrace.Enabled)
        {
            StartupTrace.Mark($"{count} glyphs rasterised at {RasterSize} px");
        }

        return true;
    }

    /// <summary>Keeps the metrics of a rasterised glyph and, unless it is blank, copies its bitmap into the atlas.</summary>
    private void Take(ref Glyph glyph, in GlyphInfo info)
    {
        var image = info.Image;
        glyph.OffsetX = info.OffsetX;
        glyph.OffsetY = info.OffsetY;
        glyph.Width = image.Width;
        glyph.Height = image.Height;

        // Like raylib's own atlas, a glyph without an advance moves the pen by its bitmap's width.
        glyph.Advance = info.AdvanceX != 0 ? info.AdvanceX : image.Width;

        // Spaces are never drawn, and a codepoint the font lacks (or an empty glyph) has no bitmap.
        if (info.Value == ' ' || info.Value == 0xA0 || image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return;
        }

        var spot = _atlas.Place(image.Width, image.Height);
        while (_pageCount < _atlas.PageCount)
        {
            if (_pageCount == _pages.Length)
            {
                Array.Resize(ref _pages, _pageCount * 2);
                Array.Resize(ref _pagePixels, _pageCount * 2);
                Array.Resize(ref _dirtyTop, _pageCount * 2);
                Array.Resize(ref _dirtyBottom, _pageCount * 2);
            }

            _pagePixels[_pageCount] = BlankPage(_atlas.SideOf(_pageCount));
            _pageCount++;
        }

        // Grayscale coverage becomes white with that alpha, the format raylib's font atlases use.
        var side = _atlas.SideOf(spot.Page);
        var page = _pagePixels[spot.Page];
        var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        for (var row = 0; row < image.Height; row++)
        {
            var o = (((spot.Y + row) * side) + spot.X) * 2;
            var line = coverage.Slice(row * image.Width, image.Width);
            for (var col = 0; col < line.Length; col++)
            {
                page[o + (2 * col) + 1] = line[col];
            }
        }

        var dirtyTop = _dirtyBottom[spot.Page] > _dirtyTop[spot.Page] ? Math.Min(_dirtyTop[spot.Page], spot.Y) : spot.Y;
        _dirtyBottom[spot.Page] = Math.Max(_dirtyBottom[spot.Page], spot.Y + image.Height);
        _dirtyTop[spot.Page] = dirtyTop;

        glyph.Page = spot.Page;
        glyph.X = spot.X;
        glyph.Y = spot.Y;
    }

    /// <summary>A blank page's pixels: white, fully transparent.</summary>
    private static byte[] BlankPage(int side)
    {
        var pixels = new byte[side * side * 2];

        // Gray 255 in the first byte of each pixel, alpha 0 in the second.
        MemoryMarshal.Cast<byte, ushort>(pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        return pixels;
    }

    private struct Glyph
    {
        public bool Ready;
        public bool Queued;
        public float Advance;
        public int OffsetX;
        public int OffsetY;
        public int Width;
        public int Height;

        // Atlas page of the bitmap, -1 when there is nothing to draw; X and Y are its top-left in the page.
        public int Page;
        public int X;
        public int Y;
    }
}
