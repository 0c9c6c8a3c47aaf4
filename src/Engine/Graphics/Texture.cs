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

    private readonly object _pixelGate = new();
    private readonly Func<byte[]>? _decodeAgain;
    private byte[]? _pixels;
    private bool _written;
    private PreparedChain? _mipChain;
    private int _counted = 1;

    public Texture(int width, int height, byte[]? rgba = null, string name = "")
        : this(width, height, rgba, name, null)
    {
    }

    /// <summary>
    /// A texture whose pixels <paramref name="decodeAgain"/> can make again (an asset picture, from its file): a
    /// window backend lets go of them once it holds its own copy (<see cref="LetGoOfPixels"/>), and they are
    /// decoded again should they be read after that.
    /// </summary>
    public Texture(int width, int height, byte[]? rgba, string name, Func<byte[]>? decodeAgain)
        : this(width, height, name, decodeAgain)
    {
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
    }

    /// <summary>
    /// A picture of which only its mip chain's levels from <paramref name="fromLevel"/> on are in memory
    /// (<see cref="MipChain.Tail"/>), for one that will first be drawn that much smaller: a window uploads just
    /// those, and the pixels are decoded again by <paramref name="decodeAgain"/> should it be drawn larger or read.
    /// </summary>
    internal Texture(int width, int height, string name, Func<byte[]> decodeAgain, byte[] chainFrom, int fromLevel)
        : this(width, height, name, decodeAgain)
    {
        _mipChain = new PreparedChain(chainFrom, fromLevel, 0);
    }

    private Texture(int width, int height, string name, Func<byte[]>? decodeAgain)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        }

        Width = width;
        Height = height;
        Name = name;
        _decodeAgain = decodeAgain;
        Interlocked.Increment(ref _live);
    }

    /// <summary>Decodes a picture's pixels again straight into <paramref name="destination"/>, or false when it cannot.</summary>
    public delegate bool DecodeInto(Span<byte> destination);

    /// <summary>
    /// How the pixels can be decoded again straight into someone else's memory (see <see cref="CopyPixelsTo"/>),
    /// beside the decoder given to the constructor, which makes them to be kept.
    /// </summary>
    public DecodeInto? DecodeAgainInto { get; init; }

    /// <summary>Number of textures made and not yet released (nor let go of by the asset cache), process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    /// <summary>The last frame the texture was drawn in (or, for an asset picture, decoded for); for the asset cache.</summary>
    public long LastUsed { get; set; } = -1;

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>RGBA bytes, row 0 at the top; decoded again if they were let go of (see <see cref="LetGoOfPixels"/>).</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? DecodeAgain();

    /// <summary>
    /// Writes the pixels (<see cref="Width"/>×<see cref="Height"/>×4 bytes) into <paramref name="destination"/>:
    /// those in memory, or, once let go of, decoded again straight into it without being kept, so a window
    /// making a new copy of a picture leaves no picture-sized garbage behind.
    /// </summary>
    public void CopyPixelsTo(Span<byte> destination)
    {
        var pixels = Volatile.Read(ref _pixels);
        if (pixels == null && DecodeAgainInto != null && DecodeAgainInto(destination[..(Width * Height * 4)]))
        {
            return;
        }

        (pixels ?? Pixels).CopyTo(destination);
    }

    /// <summary>Whether the pixels are in memory (false once let go of, until they are read again).</summary>
    public bool HoldsPixels => Volatile.Read(ref _pixels) != null;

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

        // Written pixels cannot be made again from the file: they are kept from now on.
        lock (_pixelGate)
        {
            _written = true;
        }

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

    /// <summary>
    /// Builds the mip chain of the current pixels now, on any thread, so the upload that follows need not; the
    /// levels below the picture (a third of its size) are kept until <see cref="TakeMipChain"/> hands them over.
    /// </summary>
    public void PrepareMipChain()
    {
        // Pixels let go of have been uploaded already: nothing is left to prepare.
        var version = Version;
        var pixels = Volatile.Read(ref _pixels);
        if (pixels == null)
        {
            return;
        }

        var levels = MipChain.Levels(Width, Height);
        var below = new byte[MipChain.Size(Width, Height, levels) - pixels.Length];
        MipChain.BuildBelow(pixels, Width, Height, below, levels);
        Volatile.Write(ref _mipChain, new PreparedChain(below, 1, version));
    }

    /// <summary>
    /// Writes the whole mip chain (as <see cref="MipChain.Build"/> does) into <paramref name="chain"/> from the
    /// levels built ahead, which are handed over once. False, and nothing written, when none were built or the
    /// pixels changed since.
    /// </summary>
    public bool TakeMipChain(Span<byte> chain) => TakeMipChain(0, chain);

    /// <summary>
    /// Writes the mip chain's levels from <paramref name="level"/> on (<see cref="MipChain.Size"/> of the level's
    /// size) into <paramref name="chain"/> from the levels built ahead, which are handed over once; level 0 also
    /// needs the pixels, decoded again if they were let go of. False, and nothing written, when none were built,
    /// the pixels changed since, or the levels built ahead start below <paramref name="level"/>.
    /// </summary>
    public bool TakeMipChain(int level, Span<byte> chain)
    {
        var prepared = Interlocked.Exchange(ref _mipChain, null);
        if (prepared == null || prepared.Version != Version || prepared.FromLevel > Math.Max(1, level))
        {
            return false;
        }

        var levels = MipChain.Levels(Width, Height);
        var start = MipChain.Size(Width, Height, prepared.FromLevel);
        var from = MipChain.Size(Width, Height, level);
        var length = MipChain.Size(Width, Height, levels) - from;
        if (chain.Length < length)
        {
            return false;
        }

        if (level == 0)
        {
            var picture = Width * Height * 4;
            CopyPixelsTo(chain[..picture]);
            prepared.Chain.CopyTo(chain[picture..]);
        }
        else
        {
            prepared.Chain.AsSpan(from - start, length).CopyTo(chain);
        }

        return true;
    }

    /// <summary>The level the mip chain's levels built ahead start at; 0 when none are kept.</summary>
    internal int PreparedFromLevel => Volatile.Read(ref _mipChain)?.FromLevel ?? 0;

    /// <summary>
    /// Lets go of the pixels, for a backend that has just uploaded them and keeps its own copy: only when they can
    /// be decoded again and were never written or changed since (see the constructor). The next read of
    /// <see cref="Pixels"/> decodes them again. True when they were let go of now.
    /// </summary>
    public bool LetGoOfPixels()
    {
        if (_decodeAgain == null)
        {
            return false;
        }

        lock (_pixelGate)
        {
            if (_written || Version != 0 || _pixels == null)
            {
                return false;
            }

            Volatile.Write(ref _pixels, null);
            _mipChain = null;
            return true;
        }
    }

    private byte[] DecodeAgain()
    {
        lock (_pixelGate)
        {
            if (_pixels == null)
            {
                var again = _decodeAgain!();
                Volatile.Write(ref _pixels, again.Length == Width * Height * 4 ? again : new byte[Width * Height * 4]);
            }

            return _pixels!;
        }
    }

    /// <summary>
    /// For the asset cache, which let go of this texture: the backend's copy is dropped, and made again should the
    /// texture still be drawn (whoever still holds it keeps it whole).
    /// </summary>
    public void Evict()
    {
        _mipChain = null;
        Uncount();
        BackendHandle?.Dropped(this);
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
        BackendHandle?.Dropped(this);
    }
}
