namespace PicQuiz.Platform.Raylib;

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
