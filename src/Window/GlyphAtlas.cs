using System.Numerics;

namespace PicQuiz.Platform.Raylib;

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
    /// times the size, so a page holds some fifty glyphs or more, but no more than 512. A blank page is made
    /// and uploaded whole, at a cost that grows with its area, so a second page, when a screen needs that many
    /// glyphs of one size, is cheaper than a bigger first page for every size.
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
