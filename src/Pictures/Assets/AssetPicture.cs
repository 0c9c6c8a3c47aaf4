using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// A picture of the asset cache, whose pixels can be decoded again from its file: once a window holds its own
/// copy, it lets go of them (<see cref="LetGoOfPixels"/>) and decodes them again should they be read after that.
/// Its mip chain may be built ahead on a worker (<see cref="PrepareMipChain"/>), or, for a picture that will first
/// be drawn much smaller, only the chain's levels from some level on kept from the start.
/// </summary>
/// <remarks>
/// Made and prepared on workers while the main loop draws: writing the pixels, letting go of them and decoding
/// them again take one lock, and the levels built ahead are handed over at most once. A window reaches all of
/// this through <see cref="PictureUploads"/>.
/// </remarks>
internal sealed class AssetPicture : Texture
{
    private readonly object _pixelGate = new();
    private readonly Func<byte[]>? _decodeAgain;
    private byte[]? _pixels;
    private bool _written;
    private PreparedChain? _mipChain;

    /// <summary>
    /// A picture decoded from its file into <paramref name="rgba"/> (blank when null), whose pixels
    /// <paramref name="decodeAgain"/> makes again; one without it (a file that did not decode) keeps its pixels.
    /// </summary>
    public AssetPicture(int width, int height, byte[]? rgba, string name, Func<byte[]>? decodeAgain)
        : base(width, height, name)
    {
        _decodeAgain = decodeAgain;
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
    public AssetPicture(int width, int height, string name, Func<byte[]> decodeAgain, byte[] chainFrom, int fromLevel)
        : base(width, height, name)
    {
        _decodeAgain = decodeAgain;
        _mipChain = new PreparedChain(chainFrom, fromLevel, 0);
    }

    /// <summary>Decodes a picture's pixels again straight into <paramref name="destination"/>, or false when it cannot.</summary>
    public delegate bool DecodeInto(Span<byte> destination);

    /// <summary>
    /// How the pixels can be decoded again straight into someone else's memory (see <see cref="CopyPixelsTo"/>),
    /// beside the decoder given to the constructor, which makes them to be kept.
    /// </summary>
    public DecodeInto? DecodeAgainInto { get; init; }

    /// <summary>Whether the pixels are in memory (false once let go of, until they are read again).</summary>
    public bool HoldsPixels => Volatile.Read(ref _pixels) != null;

    /// <summary>The level the mip chain's levels built ahead start at; 0 when none are kept.</summary>
    public int PreparedFromLevel => Volatile.Read(ref _mipChain)?.FromLevel ?? 0;

    /// <summary>
    /// Writes the pixels (<see cref="Texture.Width"/>×<see cref="Texture.Height"/>×4 bytes) into
    /// <paramref name="destination"/>: those in memory, or, once let go of, decoded again straight into it without
    /// being kept, so a window making a new copy of a picture leaves no picture-sized garbage behind.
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

    /// <summary>
    /// Lets go of the pixels, for a window that has just uploaded them and keeps its own copy: only when they can
    /// be decoded again and were never written or changed since (see the constructor). The next read of
    /// <see cref="Texture.Pixels"/> decodes them again. True when they were let go of now.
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

    /// <summary>
    /// For the asset cache, which let go of this picture: the backend's copy is dropped, and made again should the
    /// picture still be drawn (whoever still holds it keeps it whole).
    /// </summary>
    public void Evict() => Drop();

    /// <summary>The pixels in memory, or, once let go of, decoded again and kept.</summary>
    protected override byte[] ReadPixels() => Volatile.Read(ref _pixels) ?? DecodeAgain();

    /// <summary>Written pixels cannot be made again from the file: they are kept from now on.</summary>
    protected override void WritingPixels()
    {
        lock (_pixelGate)
        {
            _written = true;
        }
    }

    /// <summary>Released or let go of by the asset cache: the levels built ahead go too.</summary>
    protected override void Drop()
    {
        _mipChain = null;
        base.Drop();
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
}
