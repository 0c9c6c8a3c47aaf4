namespace PicQuiz.Platform.Graphics;

/// <summary>
/// A picture held on the CPU side as RGBA bytes, rows from the top.
/// The window backend uploads it to the GPU when it is first drawn and again after each <see cref="Apply"/>;
/// the headless backend never uploads anything.
/// </summary>
/// <remarks>
/// Pixel coordinates in <see cref="GetPixels"/> and <see cref="SetPixels"/> have their origin at the bottom left,
/// as sprite rectangles do. Textures made at run time are owned by whoever made them and must be
/// <see cref="Release"/>d; asset textures belong to the asset cache, whose pictures keep their pixels in a way of
/// their own (see the protected constructor).
/// </remarks>
public class Texture
{
    private static int _live;

    private readonly byte[]? _pixels;
    private int _counted = 1;

    public Texture(int width, int height, byte[]? rgba = null, string name = "")
        : this(width, height, name)
    {
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
    }

    /// <summary>
    /// A texture that keeps its pixels itself: <see cref="Pixels"/> asks <see cref="ReadPixels"/> for them on every
    /// read.
    /// </summary>
    protected Texture(int width, int height, string name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        }

        Width = width;
        Height = height;
        Name = name;
        Interlocked.Increment(ref _live);
    }

    /// <summary>Number of textures made and not yet released (nor let go of by the asset cache), process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    /// <summary>The last frame the texture was drawn in (or, for an asset picture, decoded for); for the asset cache.</summary>
    public long LastUsed { get; set; } = -1;

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>RGBA bytes, row 0 at the top (<see cref="Width"/>×<see cref="Height"/>×4 of them).</summary>
    public byte[] Pixels => _pixels ?? ReadPixels();

    /// <summary>Raised by <see cref="Apply"/>; a backend re-uploads when it differs from the version it holds.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// The backend's copy of the pixels (a window's, on the GPU), told when the texture is released or the asset
    /// cache lets go of it. Only the backend reads or writes it.
    /// </summary>
    public ITextureCopy? BackendHandle { get; set; }

    public int BackendVersion { get; set; } = -1;

    /// <summary>Reads a block of pixels; (x, y) is the block's bottom-left corner, y counted from the bottom.</summary>
    public Colour32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {blockWidth}, {blockHeight}) lies outside the {Width}x{Height} texture '{Name}'");
        }

        var result = new Colour32[blockWidth * blockHeight];
        var pixels = Pixels;
        for (var row = 0; row < blockHeight; row++)
        {
            var srcRow = Height - 1 - (y + row);
            for (var col = 0; col < blockWidth; col++)
            {
                var i = ((srcRow * Width) + x + col) * 4;
                result[(row * blockWidth) + col] = new Colour32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
            }
        }

        return result;
    }

    /// <summary>Writes a block of pixels in the order <see cref="GetPixels"/> returns them.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Colour32[] colours)
    {
        if (x < 0 || y < 0 || x + blockWidth > Width || y + blockHeight > Height || colours.Length < blockWidth * blockHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "block lies outside the texture");
        }

        WritingPixels();
        var pixels = Pixels;
        for (var row = 0; row < blockHeight; row++)
        {
            var dstRow = Height - 1 - (y + row);
            for (var col = 0; col < blockWidth; col++)
            {
                var c = colours[(row * blockWidth) + col];
                var i = ((dstRow * Width) + x + col) * 4;
                pixels[i] = c.r;
                pixels[i + 1] = c.g;
                pixels[i + 2] = c.b;
                pixels[i + 3] = c.a;
            }
        }
    }

    public void SetPixel(int x, int y, Colour32 c) => SetPixels(x, y, 1, 1, [c]);

    /// <summary>Marks the pixels changed, so the next draw shows them.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the texture. Safe to call twice.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Drop();
    }

    /// <summary>
    /// The pixels of a texture made with the protected constructor, which keeps them itself; called on whichever
    /// thread reads <see cref="Pixels"/>.
    /// </summary>
    protected virtual byte[] ReadPixels() =>
        throw new InvalidOperationException($"texture '{Name}' keeps no pixels of its own and reads none");

    /// <summary>Called by <see cref="SetPixels"/> before it reads the pixels it writes into.</summary>
    protected virtual void WritingPixels()
    {
    }

    /// <summary>
    /// The texture no longer counts as live and its backend's copy is dropped (made again should it still be
    /// drawn): called when it is released, and by a subclass whose owner lets go of it. Counted off once
    /// however often it is called.
    /// </summary>
    protected virtual void Drop()
    {
        if (Interlocked.Exchange(ref _counted, 0) == 1)
        {
            Interlocked.Decrement(ref _live);
        }

        BackendHandle?.Dropped(this);
    }
}
