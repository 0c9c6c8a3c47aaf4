using System.Numerics;
using System.Runtime.InteropServices;
using PicQuiz.Platform.Core;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>One font at one raster size: measures and draws lines of text.</summary>
internal abstract class SizedFont
{
    protected SizedFont(int rasterSize, bool builtIn)
    {
        RasterSize = rasterSize;
        BuiltIn = builtIn;
    }

    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public int RasterSize { get; }

    /// <summary>raylib's built-in bitmap font, used when the TrueType file is missing; never unloaded by us.</summary>
    public bool BuiltIn { get; }

    /// <summary>Extra gap after each glyph at <paramref name="fontSize"/>: none for TrueType, raylib's usual tenth for the built-in font.</summary>
    public float Spacing(float fontSize) => BuiltIn ? fontSize / 10f : 0f;

    /// <summary>The codepoint actually drawn for <paramref name="cp"/>: itself when the font has it, '?' otherwise.</summary>
    public abstract int Resolve(int cp);

    /// <summary>Horizontal advance of a glyph at the font's raster size.</summary>
    public float Advance(int cp) => AdvanceOf(cp, null);

    /// <summary>Width of one line of <paramref name="layout"/> drawn at <paramref name="fontSize"/> pixels.</summary>
    public float LineWidth(TextLayout layout, int line, float fontSize)
    {
        var count = layout.LineLength[line];
        if (count == 0)
        {
            return 0;
        }

        var start = layout.LineStart[line];
        var codepoints = layout.Codepoints;
        var sum = 0f;
        for (var i = start; i < start + count; i++)
        {
            sum += AdvanceOf(codepoints[i], layout);
        }

        return (sum * fontSize / RasterSize) + (Spacing(fontSize) * (count - 1));
    }

    /// <summary>Draws one line with its left end at <paramref name="x"/> and its top at <paramref name="y"/>.</summary>
    public void DrawLine(TextLayout layout, int line, float x, float y, float fontSize, Color tint)
    {
        var start = layout.LineStart[line];
        var end = start + layout.LineLength[line];
        var codepoints = layout.Codepoints;
        var scale = fontSize / RasterSize;
        var spacing = Spacing(fontSize);
        var pen = x;
        for (var i = start; i < end; i++)
        {
            var cp = codepoints[i];
            if (cp != ' ' && cp != 0xA0)
            {
                DrawGlyph(cp, layout, new Vector2(pen, y), fontSize, tint);
            }

            pen += (AdvanceOf(cp, layout) * scale) + spacing;
        }
    }

    /// <summary>
    /// The advance of <paramref name="cp"/> at the raster size. <paramref name="text"/> is the text it belongs to,
    /// if any, so a font that rasterises glyphs on demand can do all of that text's missing ones at once.
    /// </summary>
    protected abstract float AdvanceOf(int cp, TextLayout? text);

    /// <summary>Draws the glyph of <paramref name="cp"/> with the pen at <paramref name="pen"/> (top of the line).</summary>
    protected abstract void DrawGlyph(int cp, TextLayout text, Vector2 pen, float fontSize, Color tint);
}

/// <summary>raylib's built-in bitmap font, drawn through its own atlas and glyph table.</summary>
internal sealed unsafe class BuiltInFont : SizedFont
{
    /// <summary>Codepoints below this are looked up in an array, higher ones in a dictionary.</summary>
    private const int TableSize = 0x2100;

    private readonly Font _font;
    private readonly int[] _glyphOf = new int[TableSize];
    private readonly Dictionary<int, int> _glyphOfHigh = [];
    private readonly int _fallback;

    public BuiltInFont(Font font)
        : base(font.BaseSize, builtIn: true)
    {
        _font = font;
        Array.Fill(_glyphOf, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize)
            {
                _glyphOf[cp] = i;
            }
            else
            {
                _glyphOfHigh[cp] = i;
            }
        }

        // Like raylib, a codepoint the font lacks is drawn as '?'.
        _fallback = _glyphOf['?'] >= 0 ? _glyphOf['?'] : 0;
    }

    public override int Resolve(int cp) => Has(cp) ? cp : '?';

    protected override float AdvanceOf(int cp, TextLayout? text)
    {
        var index = GlyphIndex(cp);
        var advance = _font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : _font.Recs[index].Width;
    }

    protected override void DrawGlyph(int cp, TextLayout text, Vector2 pen, float fontSize, Color tint) =>
        Raylib_cs.Raylib.DrawTextCodepoint(_font, Resolve(cp), pen, fontSize, tint);

    private bool Has(int cp) => cp >= 0 && cp < TableSize ? _glyphOf[cp] >= 0 : _glyphOfHigh.ContainsKey(cp);

    private int GlyphIndex(int cp)
    {
        if (cp >= 0 && cp < TableSize)
        {
            var index = _glyphOf[cp];
            return index >= 0 ? index : _fallback;
        }

        return _glyphOfHigh.TryGetValue(cp, out var high) ? high : _fallback;
    }
}

/// <summary>
/// The codepoints the TrueType font is drawn with: printable ASCII, Latin-1 and Latin Extended-A, typographic
/// quotes, dashes, the ellipsis and the euro sign. Each has a dense slot number for per-size glyph tables.
/// </summary>
internal static class Charset
{
    /// <summary>One past the highest codepoint of the set (the euro sign).</summary>
    private const int TableSize = 0x20AD;

    private static readonly int[] CodepointOf = BuildCodepoints();
    private static readonly short[] SlotOf = BuildSlots();

    /// <summary>Number of codepoints in the set.</summary>
    public static int Count => CodepointOf.Length;

    /// <summary>Slot of the '?' that stands in for codepoints outside the set.</summary>
    public static int FallbackSlot { get; } = SlotOf['?'];

    /// <summary>The slot of <paramref name="cp"/>, or the slot of '?' when the set lacks it.</summary>
    public static int Slot(int cp) => cp >= 0 && cp < TableSize && SlotOf[cp] >= 0 ? SlotOf[cp] : FallbackSlot;

    /// <summary>The codepoint in slot <paramref name="slot"/>.</summary>
    public static int Codepoint(int slot) => CodepointOf[slot];

    public static bool Contains(int cp) => cp >= 0 && cp < TableSize && SlotOf[cp] >= 0;

    private static short[] BuildSlots()
    {
        var slots = new short[TableSize];
        Array.Fill(slots, (short)-1);
        for (var slot = 0; slot < CodepointOf.Length; slot++)
        {
            slots[CodepointOf[slot]] = (short)slot;
        }

        return slots;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var cp = 0x20; cp <= 0x7E; cp++)
        {
            list.Add(cp);
        }

        for (var cp = 0xA0; cp <= 0x17F; cp++)
        {
            list.Add(cp);
        }

        // ‘ ’ “ ” – — … €
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x20AC]);
        return [.. list];
    }
}

/// <summary>Where a glyph bitmap sits in an atlas: its page and the top-left pixel of the bitmap.</summary>
internal readonly record struct AtlasSpot(int Page, int X, int Y);

/// <summary>
/// Packs bitmaps into one rectangular page on shelves: rows as tall as their tallest bitmap when opened, filled
/// left to right. Each bitmap keeps <see cref="Padding"/> empty pixels on every side, so bitmaps are at least
/// twice that apart and bilinear filtering at a glyph's edge never picks up its neighbour.
/// </summary>
internal sealed class ShelfPacker
{
    // A plain array rather than a list: a list of a struct of ours would be compiled on first use, mid-frame.
    private Shelf[] _shelves = new Shelf[8];
    private int _shelfCount;

    // Top of the unused band below the last shelf.
    private int _freeTop;

    public ShelfPacker(int width, int height, int padding)
    {
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }

    public int Height { get; }

    public int Padding { get; }

    /// <summary>Whether a <paramref name="width"/>×<paramref name="height"/> bitmap fits a page of this size when it is empty.</summary>
    public static bool FitsEmpty(int width, int height, int pageWidth, int pageHeight, int padding) =>
        width + (2 * padding) <= pageWidth && height + (2 * padding) <= pageHeight;

    /// <summary>
    /// Finds room for a <paramref name="width"/>×<paramref name="height"/> bitmap; false when the page has none.
    /// The bitmap goes on the shortest shelf with room for it (the least height wasted), else on a new shelf.
    /// </summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        var cellWidth = width + (2 * Padding);
        var cellHeight = height + (2 * Padding);
        var best = -1;
        for (var i = 0; i < _shelfCount; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height >= cellHeight && Width - shelf.Used >= cellWidth
                && (best < 0 || shelf.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        if (best < 0 && cellWidth <= Width && cellHeight <= Height - _freeTop)
        {
            // Shelf heights are rounded up a little so glyphs of nearly the same height share a shelf.
            var shelfHeight = Math.Min((cellHeight + 3) & ~3, Height - _freeTop);
            if (_shelfCount == _shelves.Length)
            {
                var grown = new Shelf[_shelfCount * 2];
                Array.Copy(_shelves, grown, _shelfCount);
                _shelves = grown;
            }

            best = _shelfCount++;
            _shelves[best] = new Shelf(_freeTop, shelfHeight, 0);
            _freeTop += shelfHeight;
        }

        if (best < 0)
        {
            x = y = 0;
            return false;
        }

        var found = _shelves[best];
        x = found.Used + Padding;
        y = found.Top + Padding;
        _shelves[best] = found with { Used = found.Used + cellWidth };
        return true;
    }

    private readonly record struct Shelf(int Top, int Height, int Used);
}

/// <summary>
/// The layout of a growing glyph atlas of square pages: a bitmap goes on the first page with room, and a new
/// page is opened when none has. A new page is of the usual side, or as many times twice that as a bitmap too
/// big for it needs, so every bitmap finds a place.
/// </summary>
internal sealed class GlyphAtlas
{
    private readonly List<ShelfPacker> _pages = [];

    public GlyphAtlas(int pageSide, int padding)
    {
        PageSide = pageSide;
        Padding = padding;
    }

    /// <summary>The usual side of a page, in pixels.</summary>
    public int PageSide { get; }

    public int Padding { get; }

    public int PageCount => _pages.Count;

    /// <summary>Side of page <paramref name="page"/>, in pixels.</summary>
    public int SideOf(int page) => _pages[page].Width;

    /// <summary>
    /// The usual page side for glyphs rasterised at <paramref name="rasterSize"/> pixels: about five and a half
    /// times the size, so a page holds some fifty glyphs or more, but no more than 512. Making a blank
    /// 1024-pixel page took milliseconds where a 512-pixel one took a tenth of one, so a second page, when a
    /// screen needs that many glyphs of one size, is cheaper than a bigger first one.
    /// </summary>
    public static int PageSideFor(int rasterSize) => Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)(rasterSize * 11 / 2)), 256, 512);

    /// <summary>Places a <paramref name="width"/>×<paramref name="height"/> bitmap, opening a page when none has room.</summary>
    public AtlasSpot Place(int width, int height)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].TryPlace(width, height, out var x, out var y))
            {
                return new AtlasSpot(i, x, y);
            }
        }

        var side = PageSide;
        while (!ShelfPacker.FitsEmpty(width, height, side, side, Padding))
        {
            side *= 2;
        }

        var page = new ShelfPacker(side, side, Padding);
        _pages.Add(page);
        if (!page.TryPlace(width, height, out var px, out var py))
        {
            throw new InvalidOperationException($"a {width}x{height} bitmap does not fit an empty {side}x{side} page");
        }

        return new AtlasSpot(_pages.Count - 1, px, py);
    }
}

/// <summary>The TrueType file's bytes, copied once into native memory so each rasterisation can hand raylib a pointer.</summary>
internal sealed unsafe class TrueTypeFile : IDisposable
{
    private byte* _data;

    public TrueTypeFile(byte[] bytes)
    {
        Length = bytes.Length;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(_data, bytes.Length));
    }

    public int Length { get; }

    /// <summary>
    /// Rasterises <paramref name="count"/> codepoints at <paramref name="size"/> pixels; the result is freed with
    /// <see cref="Raylib_cs.Raylib.UnloadFontData"/>. Null when the bytes are not a font stb_truetype can read.
    /// </summary>
    public GlyphInfo* Rasterise(int size, int* codepoints, int count)
    {
        // Shorter than a font's table directory: nothing to read, and no reading past the end.
        if (_data == null || Length < 12)
        {
            return null;
        }

        return Raylib_cs.Raylib.LoadFontData(_data, Length, size, codepoints, count, FontType.Default);
    }

    public void Dispose()
    {
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }
}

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

/// <summary>
/// The game font at the pixel sizes in use.
/// </summary>
/// <remarks>
/// Text stays sharp at any size because it is rasterised close to the size it is drawn at: a request for
/// <c>n</c> pixels uses the font rasterised at <c>n</c> rounded up to the next step (see <see cref="RasterSize"/>;
/// between 8 and 144 pixels), drawn slightly scaled down with bilinear filtering. Larger texts are scaled up from
/// 144 pixels. Drawing and measuring use the same glyphs, so measured widths match drawn ones.
/// <para>
/// Glyphs are rasterised lazily: the first time a text is measured or drawn at a raster size, the glyphs of it
/// not seen before at that size are rasterised together in one call and packed into that size's atlas, square
/// pages filled shelf by shelf (a full page opens another), with a pixel of transparent padding around each
/// glyph. Only the few dozen glyphs a screen shows are made, instead of every glyph of the set at every size.
/// The set of codepoints is printable ASCII and Latin-1/Latin Extended-A plus typographic quotes, dashes, the
/// ellipsis and the euro sign; others are drawn as '?'.
/// </para>
/// <para>
/// The eight most recently used sizes stay loaded; the oldest one is unloaded, pages and all, to make room for
/// a new one. When the file is missing, unreadable or cannot be rasterised (checked with the first glyph),
/// raylib's built-in font is used instead.
/// </para>
/// </remarks>
internal sealed class FontCache : IDisposable
{
    private const int MinRasterSize = 8;
    private const int MaxRasterSize = 144;
    private const int Capacity = 8;

    private TrueTypeFile? _file;
    private readonly string _extension;

    // Whether a glyph has been rasterised from the file yet; until one has, a new size first checks that it can be.
    private bool _rasterised;

    // Most recently used last.
    private readonly List<AtlasFont> _fonts = new(Capacity);
    private BuiltInFont? _builtIn;

    public FontCache(string fontPath)
    {
        _extension = Path.GetExtension(fontPath).ToLowerInvariant();
        if (File.Exists(fontPath))
        {
            try
            {
                _file = new TrueTypeFile(File.ReadAllBytes(fontPath));
            }
            catch (Exception e)
            {
                Log.Info($"font '{fontPath}' could not be read ({e.Message}); using raylib's built-in font");
            }
        }
        else
        {
            Log.Info($"font '{fontPath}' not found; using raylib's built-in font");
        }

        if (_extension.Length == 0)
        {
            _extension = ".ttf";
        }
    }

    /// <summary>
    /// The font to draw or measure text of <paramref name="fontSize"/> pixels with. Needs the window when the
    /// built-in font is used or a size must make room; a TrueType size only rasterises glyphs, on the CPU.
    /// </summary>
    public SizedFont Get(float fontSize)
    {
        if (_file is null)
        {
            return BuiltIn();
        }

        var size = RasterSize(fontSize);
        if (Loaded(size) is { } loaded)
        {
            return loaded;
        }

        if (_fonts.Count == Capacity)
        {
            // Glyphs of the evicted size may still sit in raylib's draw batch: draw them before freeing its pages.
            Rlgl.DrawRenderBatchActive();
            _fonts[0].Dispose();
            _fonts.RemoveAt(0);
        }

        return (SizedFont?)Make(size) ?? BuiltIn();
    }

    /// <summary>
    /// Rasterises, without touching the window, the glyphs <paramref name="text"/> needs at
    /// <paramref name="fontSize"/>, so drawing it later only uploads them. Does nothing where that would need
    /// the window: for the built-in font, or when every size is taken (making room unloads textures).
    /// </summary>
    public void Prepare(float fontSize, TextLayout text)
    {
        if (_file is null)
        {
            return;
        }

        var size = RasterSize(fontSize);
        var font = Loaded(size) ?? (_fonts.Count < Capacity ? Make(size) : null);
        font?.Prepare(text);
    }

    /// <summary>The loaded size, made the most recently used; null when that size is not loaded.</summary>
    private AtlasFont? Loaded(int size)
    {
        for (var i = _fonts.Count - 1; i >= 0; i--)
        {
            var font = _fonts[i];
            if (font.RasterSize == size)
            {
                if (i != _fonts.Count - 1)
                {
                    _fonts.RemoveAt(i);
                    _fonts.Add(font);
                }

                return font;
            }
        }

        return null;
    }

    /// <summary>
    /// A new size, added to the loaded ones; null (logged, and the file given up) when the file turns out not to
    /// rasterise. Needs no window.
    /// </summary>
    private AtlasFont? Make(int size)
    {
        var made = new AtlasFont(_file!, size);
        if (!_rasterised)
        {
            // raylib rasterises TrueType and OpenType files only; a file it cannot read will not work at other sizes either.
            if (_extension is not (".ttf" or ".otf") || !made.TryFirstGlyph())
            {
                Log.Info($"font could not be rasterised at {size} px; using raylib's built-in font");
                made.Dispose();
                _file!.Dispose();
                _file = null;
                return null;
            }

            _rasterised = true;
        }

        _fonts.Add(made);
        return made;
    }

    public void Dispose()
    {
        foreach (var font in _fonts)
        {
            font.Dispose();
        }

        _fonts.Clear();
        _file?.Dispose();
        _file = null;
        _builtIn = null;
    }

    private BuiltInFont BuiltIn() => _builtIn ??= new BuiltInFont(Raylib_cs.Raylib.GetFontDefault());

    /// <summary>
    /// The raster size for a requested size: rounded up to a step of 4 pixels up to 32, of 8 up to 96 and of 16
    /// above, so a glyph is never shrunk by more than about a fifth and few distinct sizes get loaded.
    /// </summary>
    internal static int RasterSize(float fontSize)
    {
        var step = fontSize <= 32 ? 4 : fontSize <= 96 ? 8 : 16;
        var size = (int)MathF.Ceiling(fontSize / step) * step;
        return Math.Clamp(size, MinRasterSize, MaxRasterSize);
    }
}
