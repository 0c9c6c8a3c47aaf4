using System.Runtime.InteropServices;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// What a window needs to make its copy of a picture: the size of the picture's mip chain (built on the CPU, see
/// <see cref="MipChain"/>), the chain's bytes from a level on, however the picture keeps its pixels, and the moment
/// the window holds its copy, after which an asset picture need not keep its own pixels. Called on the window's
/// thread.
/// </summary>
public static class PictureUploads
{
    /// <summary>The levels of the picture's mip chain, every one down to 1×1.</summary>
    public static int Levels(Texture texture) => MipChain.Levels(texture.Width, texture.Height);

    /// <summary>The bytes of the picture's mip chain from <paramref name="level"/> on (0: the whole chain).</summary>
    public static int Bytes(Texture texture, int level) =>
        MipChain.Size(texture.Width, texture.Height, Levels(texture)) - MipChain.Size(texture.Width, texture.Height, level);

    /// <summary>
    /// Writes the picture's mip chain from <paramref name="level"/> on (<see cref="Bytes"/> of them, level by level
    /// as a GPU upload takes them) into the start of <paramref name="destination"/>: from the levels built ahead
    /// for it when they serve, which are handed over once; otherwise built now from the pixels, which a picture
    /// that let go of them decodes again straight into <paramref name="destination"/>. The bytes are the same
    /// either way. True when levels built ahead were handed over: their memory is garbage now.
    /// </summary>
    /// <param name="texture">The picture.</param>
    /// <param name="level">The first level written, 0 to <see cref="Levels"/> less one.</param>
    /// <param name="destination">The window's memory for the upload, at least <see cref="Bytes"/> long.</param>
    public static bool WriteChain(Texture texture, int level, Span<byte> destination)
    {
        var levels = Levels(texture);
        if (level < 0 || level >= levels)
        {
            throw new ArgumentOutOfRangeException(nameof(level), $"texture '{texture.Name}' has {levels} levels, not a level {level}");
        }

        var chain = destination[..Bytes(texture, level)];
        if (texture is AssetPicture picture && picture.TakeMipChain(level, chain))
        {
            return true;
        }

        if (level == 0)
        {
            MipChain.Build(texture, chain, levels);
        }
        else
        {
            BuildTail(texture, level, levels, chain);
        }

        return false;
    }

    /// <summary>
    /// Tells the picture that the window holds its own copy of it now, after an upload: an asset picture unchanged
    /// since it was decoded lets go of its pixels, and decodes them again should they be read. True when they were
    /// let go of now (their memory is garbage then); always false for a texture made at run time.
    /// </summary>
    public static bool Uploaded(Texture texture) => texture is AssetPicture picture && picture.LetGoOfPixels();

    /// <summary>
    /// Nothing built ahead from this level: the whole chain is built and its tail copied. The whole chain is put
    /// together outside the managed heap and freed at once, so no buffer of the largest picture's size stays
    /// behind in a pool.
    /// </summary>
    private static unsafe void BuildTail(Texture texture, int level, int levels, Span<byte> tail)
    {
        var skipped = MipChain.Size(texture.Width, texture.Height, level);
        var size = skipped + tail.Length;
        var whole = NativeMemory.Alloc((nuint)size);
        try
        {
            var chain = new Span<byte>(whole, size);
            MipChain.Build(texture, chain, levels);
            chain[skipped..].CopyTo(tail);
        }
        finally
        {
            NativeMemory.Free(whole);
        }
    }
}
