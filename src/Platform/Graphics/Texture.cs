namespace PicQuiz.Platform.Graphics;

/// <summary>
/// A picture held on the CPU side as RGBA bytes, rows from the top.
/// The window backend uploads it to the GPU when it is first drawn and again after each <see cref="Apply"/>;
/// the headless backend never uploads anything.
/// </summary>
/// <remarks>
/// Pixel coordinates in <see cref="GetPixels"/> and <see cref="SetPixels"/> have their origin at the bottom left,
/// as sprite rectangles do. Textures made at run time are owned by whoever made them and must be
/// <see cref="Release"/>d; asset textures belong to the asset cache.
/// </remarks>
public sealed class Texture
{
    private static int _live;

    private PreparedChain? _mipChain;
    private int _counted = 1;

    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        }

        Width = width;
        Height = height;
        Name = name;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }

        Interlocked.Increment(ref _live);
    }

    /// <summary>Number of textures made and not yet released (nor let go of by the asset cache), process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    /// <summary>Called with a texture when it is released, so a backend can free its GPU copy.</summary>
    public static event Action<Texture>? Released;

    /// <summary>
    /// Called with a texture the asset cache let go of: a backend frees its GPU copy, and uploads it again should
    /// the texture still be drawn (whoever still holds it keeps it whole).
    /// </summary>
    public static event Action<Texture>? Evicted;

    /// <summary>The last frame the texture was drawn in (or, for an asset picture, decoded for); for the asset cache.</summary>
    public long LastUsed { get; set; } = -1;

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised by <see cref="Apply"/>; a backend re-uploads when it differs from the version it holds.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Slot for the backend's GPU copy. Only the backend reads or writes it.</summary>
    public object? BackendHandle { get; set; }

    public int BackendVersion { get; set; } = -1;

    /// <summary>Reads a block of pixels; (x, y) is the block's bottom-left corner, y counted from the bottom.</summary>
    public Colour32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {blockWidth}, {blockHeight}) lies outside the {Width}x{Height} texture '{Name}'");
        }

        var result = new Colour32[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            var srcRow = Height - 1 - (y + row);
            for (var col = 0; col < blockWidth; col++)
            {
                var i = ((srcRow * Width) + x + col) * 4;
                result[(row * blockWidth) + col] = new Colour32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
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

        for (var row = 0; row < blockHeight; row++)
        {
            var dstRow = Height - 1 - (y + row);
            for (var col = 0; col < blockWidth; col++)
            {
                var c = colours[(row * blockWidth) + col];
                var i = ((dstRow * Width) + x + col) * 4;
                Pixels[i] = c.r;
                Pixels[i + 1] = c.g;
                Pixels[i + 2] = c.b;
                Pixels[i + 3] = c.a;
            }
        }
    }

    public void SetPixel(int x, int y, Colour32 c) => SetPixels(x, y, 1, 1, [c]);

    /// <summary>Marks the pixels changed, so the next draw shows them.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Builds the mip chain of the current pixels now, on any thread, so the upload that follows need not; the
    /// levels below the picture (a third of its size) are kept until <see cref="TakeMipChain"/> hands them over.
    /// </summary>
    public void PrepareMipChain()
    {
        var version = Version;
        var levels = MipChain.Levels(Width, Height);
        var below = new byte[MipChain.Size(Width, Height, levels) - Pixels.Length];
        MipChain.BuildBelow(Pixels, Width, Height, below, levels);
        Volatile.Write(ref _mipChain, new PreparedChain(below, version));
    }

    /// <summary>
    /// Writes the whole mip chain (as <see cref="MipChain.Build"/> does) into <paramref name="chain"/> from the
    /// levels built ahead, which are handed over once. False, and nothing written, when none were built or the
    /// pixels changed since.
    /// </summary>
    public bool TakeMipChain(Span<byte> chain)
    {
        var prepared = Interlocked.Exchange(ref _mipChain, null);
        if (prepared == null || prepared.Version != Version || chain.Length < Pixels.Length + prepared.Chain.Length)
        {
            return false;
        }

        Pixels.CopyTo(chain);
        prepared.Chain.CopyTo(chain[Pixels.Length..]);
        return true;
    }

    /// <summary>Tells the backends the asset cache let go of this texture (see <see cref="Evicted"/>).</summary>
    public void Evict()
    {
        _mipChain = null;
        Uncount();
        Evicted?.Invoke(this);
    }

    // A texture counts as live until it is released or the asset cache lets go of it, whichever comes first.
    private void Uncount()
    {
        if (Interlocked.Exchange(ref _counted, 0) == 1)
        {
            Interlocked.Decrement(ref _live);
        }
    }

    /// <summary>Frees the texture. Safe to call twice.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        _mipChain = null;
        Uncount();
        Released?.Invoke(this);
    }
}
