namespace PicQuiz.Platform.Graphics;

/// <summary>
/// A texture's mip chain built on the CPU: the picture, then each level halved down to 1×1, one after the other
/// in one buffer, as a GPU upload takes it. Built by the CPU rather than the GPU because a software renderer
/// compiles a program for every kind of texture it generates mipmaps for; built ahead on a worker
/// (<see cref="Texture.PrepareMipChain"/>) it costs the drawing thread nothing.
/// </summary>
public static class MipChain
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

    /// <summary>
    /// Writes the picture and each halved level after it. Colours are averaged weighted by alpha, so the
    /// transparent surroundings of a picture do not darken its edges when it is drawn small.
    /// </summary>
    public static void Build(Texture texture, byte[] chain, int levels)
    {
        var w = texture.Width;
        var h = texture.Height;
        Buffer.BlockCopy(texture.Pixels, 0, chain, 0, w * h * 4);
        var src = 0;
        for (var level = 1; level < levels; level++)
        {
            var dst = src + (w * h * 4);
            var nw = Math.Max(1, w >> 1);
            var nh = Math.Max(1, h >> 1);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(h - 1, y * 2);
                var y1 = Math.Min(h - 1, (y * 2) + 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(w - 1, x * 2);
                    var x1 = Math.Min(w - 1, (x * 2) + 1);
                    int a = 0, r = 0, g = 0, b = 0;
                    Accumulate(chain, src + (((y0 * w) + x0) * 4), ref r, ref g, ref b, ref a);
                    Accumulate(chain, src + (((y0 * w) + x1) * 4), ref r, ref g, ref b, ref a);
                    Accumulate(chain, src + (((y1 * w) + x0) * 4), ref r, ref g, ref b, ref a);
                    Accumulate(chain, src + (((y1 * w) + x1) * 4), ref r, ref g, ref b, ref a);
                    var o = dst + (((y * nw) + x) * 4);
                    if (a > 0)
                    {
                        chain[o] = (byte)((r + (a / 2)) / a);
                        chain[o + 1] = (byte)((g + (a / 2)) / a);
                        chain[o + 2] = (byte)((b + (a / 2)) / a);
                    }
                    else
                    {
                        chain[o] = chain[o + 1] = chain[o + 2] = 0;
                    }

                    chain[o + 3] = (byte)((a + 2) / 4);
                }
            }

            src = dst;
            w = nw;
            h = nh;
        }
    }

    private static void Accumulate(byte[] p, int i, ref int r, ref int g, ref int b, ref int a)
    {
        int alpha = p[i + 3];
        r += p[i] * alpha;
        g += p[i + 1] * alpha;
        b += p[i + 2] * alpha;
        a += alpha;
    }
}
