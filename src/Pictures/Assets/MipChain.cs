using System.Runtime.CompilerServices;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// A texture's mip chain built on the CPU: the picture, then each level halved down to 1×1, one after the other
/// in one buffer, as a GPU upload takes it. Built by the CPU rather than the GPU because a software renderer
/// compiles a program for every kind of texture it generates mipmaps for; built ahead on a worker
/// (<see cref="AssetPicture.PrepareMipChain"/>) it costs the drawing thread nothing. A window asks for chains
/// through <see cref="PictureUploads"/>.
/// </summary>
internal static class MipChain
{
    /// <summary>Every level down to 1×1: an incomplete chain makes the GPU sample a mipmapped texture as black.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        while ((width >> levels) > 0 || (height >> levels) > 0)
        {
            levels++;
        }

        return levels;
    }

    public static int Size(int width, int height, int levels)
    {
        var total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4;
        }

        return total;
    }

    /// <summary>Writes the picture and each halved level after it (see <see cref="BuildBelow"/>).</summary>
    public static void Build(Texture texture, Span<byte> chain, int levels)
    {
        var size = texture.Width * texture.Height * 4;
        if (texture is AssetPicture picture)
        {
            picture.CopyPixelsTo(chain[..size]);
        }
        else
        {
            texture.Pixels.CopyTo(chain[..size]);
        }

        BuildBelow(chain[..size], texture.Width, texture.Height, chain[size..], levels);
    }

    /// <summary>
    /// The levels of the picture's chain from <paramref name="level"/> on (1 to the last), in a new array of
    /// their size, built with <paramref name="room"/> (at least <see cref="Size"/> of the whole chain less the
    /// picture) for the levels above them: a caller building many such tails uses one buffer for all.
    /// </summary>
    public static byte[] Tail(ReadOnlySpan<byte> picture, int width, int height, int level, Span<byte> room)
    {
        var levels = Levels(width, height);
        level = Math.Clamp(level, 1, Math.Max(1, levels - 1));
        var below = room[..(Size(width, height, levels) - (width * height * 4))];
        BuildBelow(picture, width, height, below, levels);
        return below[(Size(width, height, level) - (width * height * 4))..].ToArray();
    }

    /// <summary>
    /// Writes the levels below the picture, each halved from the one before, one after the other into
    /// <paramref name="below"/> (the chain without its first level), reading nothing but the picture and what
    /// it wrote. Colours are averaged weighted by alpha, so the transparent surroundings of a picture do not
    /// darken its edges when it is drawn small.
    /// </summary>
    // Compiled fully optimised at once, as the decoder's loops are: the first chains are built at start-up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BuildBelow(ReadOnlySpan<byte> picture, int width, int height, Span<byte> below, int levels)
    {
        var w = width;
        var h = height;
        var src = picture;
        var at = 0;
        for (var level = 1; level < levels; level++)
        {
            var nw = Math.Max(1, w >> 1);
            var nh = Math.Max(1, h >> 1);
            var dst = below.Slice(at, nw * nh * 4);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(h - 1, y * 2) * w;
                var y1 = Math.Min(h - 1, (y * 2) + 1) * w;
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(w - 1, x * 2);
                    var x1 = Math.Min(w - 1, (x * 2) + 1);
                    int a = 0, r = 0, g = 0, b = 0;
                    Accumulate(src, (y0 + x0) * 4, ref r, ref g, ref b, ref a);
                    Accumulate(src, (y0 + x1) * 4, ref r, ref g, ref b, ref a);
                    Accumulate(src, (y1 + x0) * 4, ref r, ref g, ref b, ref a);
                    Accumulate(src, (y1 + x1) * 4, ref r, ref g, ref b, ref a);
                    var o = ((y * nw) + x) * 4;
                    if (a > 0)
                    {
                        dst[o] = (byte)((r + (a / 2)) / a);
                        dst[o + 1] = (byte)((g + (a / 2)) / a);
                        dst[o + 2] = (byte)((b + (a / 2)) / a);
                    }
                    else
                    {
                        dst[o] = dst[o + 1] = dst[o + 2] = 0;
                    }

                    dst[o + 3] = (byte)((a + 2) / 4);
                }
            }

            src = dst;
            at += dst.Length;
            w = nw;
            h = nh;
        }
    }

    private static void Accumulate(ReadOnlySpan<byte> p, int i, ref int r, ref int g, ref int b, ref int a)
    {
        int alpha = p[i + 3];
        r += p[i] * alpha;
        g += p[i + 1] * alpha;
        b += p[i + 2] * alpha;
        a += alpha;
    }
}
