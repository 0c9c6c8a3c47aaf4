/*
 * Checks MipChain, which lays a picture's ever smaller copies one after another in a single
 * buffer, full size first, and how AssetPicture keeps such a chain and hands it over. Expected
 * values are worked out by hand or come from MipChain.Build. A prepared chain can be taken once,
 * through TakeMipChain or PictureUploads.WriteChain, so the order of calls matters in the last two
 * tests.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Assets;

public sealed class MipChainTests
{
    /// <summary>
    /// Sides halve rounding down but not below 1: 5×2 goes to 2×1 and 1×1, and 1×8 shrinks in
    /// height alone. A pixel takes 4 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 4)]
    [InlineData(5, 2, 3, (10 + 2 + 1) * 4)]
    [InlineData(1, 8, 4, (8 + 4 + 2 + 1) * 4)]
    public void Every_level_down_to_one_pixel_is_counted(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(bytes, MipChain.Size(width, height, levels));
    }

    [Fact]
    public void Levels_average_by_alpha_so_transparent_pixels_do_not_darken_the_colour()
    {
        // 2×2: one opaque red pixel, three fully transparent black ones.
        var pixels = new byte[16];
        pixels[0] = 255;
        pixels[3] = 255;
        var texture = new Texture(2, 2, pixels);
        var chain = new byte[MipChain.Size(2, 2, 2)];
        MipChain.Build(texture, chain, 2);

        Assert.Equal(pixels, chain[..16]);
        // Colour is weighted by alpha, so the red stays 255, where a plain average would give 64.
        // Alpha itself is averaged plainly: 255 / 4 rounds to 64.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, chain[16..20]);
    }

    [Fact]
    public void Each_level_is_halved_from_the_one_above_it()
    {
        // 4×2 opaque greys 0, 30, 60, ... row by row: the 2×1 level averages each 2×2 block, the 1×1 level those two.
        var pixels = new byte[32];
        for (var i = 0; i < 8; i++)
        {
            pixels[i * 4] = pixels[(i * 4) + 1] = pixels[(i * 4) + 2] = (byte)(i * 30);
            pixels[(i * 4) + 3] = 255;
        }

        // 11 pixels, 44 bytes: level 0 takes the first 32, level 1 the next 8, level 2 the last 4.
        var chain = new byte[MipChain.Size(4, 2, 3)];
        MipChain.Build(new Texture(4, 2, pixels), chain, 3);

        // (0 + 30 + 120 + 150) / 4 and (60 + 90 + 180 + 210) / 4, then (75 + 135) / 2.
        Assert.Equal(new byte[] { 75, 75, 75, 255, 135, 135, 135, 255 }, chain[32..40]);
        Assert.Equal(new byte[] { 105, 105, 105, 255 }, chain[40..44]);
    }

    [Fact]
    public void A_chain_built_ahead_is_handed_over_once_and_never_for_changed_pixels()
    {
        var texture = new AssetPicture(4, 2, Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray(), "", null);
        var size = MipChain.Size(4, 2, 3);
        // Five bytes more than needed: a larger buffer is accepted, with the chain at its front.
        var taken = new byte[size + 5];
        Assert.False(PictureUploads.WriteChain(texture, 0, taken));

        texture.PrepareMipChain();
        var expected = new byte[size];
        MipChain.Build(texture, expected, 3);
        Assert.True(PictureUploads.WriteChain(texture, 0, taken));
        Assert.Equal(expected, taken[..size]);
        Assert.False(PictureUploads.WriteChain(texture, 0, taken));

        texture.PrepareMipChain();
        texture.SetPixel(0, 0, new Colour32(1, 2, 3, 4));
        texture.Apply();
        Assert.False(PictureUploads.WriteChain(texture, 0, taken));
    }

    /// <summary>
    /// A tail serves a request that starts at its first level or later. Level 0 is a special case:
    /// it can be decoded again, so a tail from level 1 completes it, while one from level 2 lacks
    /// level 1 and is refused.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 1, 1, true)]
    [InlineData(8, 8, 1, 3, true)]
    [InlineData(8, 8, 2, 2, true)]
    [InlineData(8, 8, 2, 3, true)]
    [InlineData(8, 8, 2, 1, false)]
    [InlineData(8, 8, 1, 0, true)]
    [InlineData(8, 8, 2, 0, false)]
    [InlineData(6, 3, 2, 2, true)]
    [InlineData(1, 16, 3, 4, true)]
    public void A_tail_kept_from_one_level_on_hands_over_the_same_levels_as_the_whole_chain(int width, int height, int keptFrom, int asked, bool handed)
    {
        var pixels = Enumerable.Range(0, width * height * 4).Select(i => (byte)((i * 37) ^ (i >> 3))).ToArray();
        var levels = MipChain.Levels(width, height);
        var whole = new byte[MipChain.Size(width, height, levels)];
        MipChain.Build(new Texture(width, height, (byte[])pixels.Clone()), whole, levels);

        // Room left over from a larger picture does not change the tail.
        var room = Enumerable.Repeat((byte)0xAB, whole.Length).ToArray();
        var tail = MipChain.Tail(pixels, width, height, keptFrom, room);
        var decodes = 0;
        var texture = new AssetPicture(width, height, "file.png", () => { decodes++; return (byte[])pixels.Clone(); }, tail, keptFrom);

        // Only the tail is in memory: the picture's own pixels are decoded again when read.
        Assert.False(texture.HoldsPixels);
        Assert.Equal(keptFrom, texture.PreparedFromLevel);
        // For 8×8 asked from level 2, the two larger levels take 320 of 340 bytes, which leaves 20
        // to hand over.
        var skipped = MipChain.Size(width, height, asked);
        var taken = new byte[whole.Length - skipped];
        Assert.Equal(handed, texture.TakeMipChain(asked, taken));
        if (handed)
        {
            Assert.Equal(whole[skipped..], taken);
        }

        // Only level 0 served beside a tail needs a decode; a refusal does not cost one.
        Assert.Equal(asked == 0 && handed ? 1 : 0, decodes);

        // Handed over once, or dropped when it could not serve.
        Assert.Equal(0, texture.PreparedFromLevel);
        Assert.False(texture.TakeMipChain(asked, taken));
    }
}
