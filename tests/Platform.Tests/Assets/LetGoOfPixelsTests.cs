/*
 * Checks how an AssetPicture gives up its decoded pixels with LetGoOfPixels and gets them back.
 * The first tests build pictures by hand, mostly around a decode function that counts its calls;
 * the last two go through an AssetStore and a real file, where the byte budget and the error
 * reports come in. Reading Pixels brings the pixels back into memory, so HoldsPixels and the
 * decode counts are checked before such a read where they must show that nothing was decoded.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Assets;

/// <summary>A picture the window holds a copy of lets go of its own pixels and decodes them again when they are read.</summary>
public sealed class LetGoOfPixelsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "picquiz-letgo-" + Guid.NewGuid().ToString("N"));

    public LetGoOfPixelsTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("untouched", true)]
    [InlineData("no way to decode again", false)]
    [InlineData("pixels written", false)]
    [InlineData("pixels changed", false)]
    [InlineData("let go of already", false)]
    public void Only_pixels_that_can_be_made_again_unchanged_are_let_go_of(string texture, bool letGo)
    {
        var decodes = 0;
        var t = texture == "no way to decode again"
            ? new AssetPicture(2, 2, Shades(2, 2), "made", null)
            : new AssetPicture(2, 2, Shades(2, 2), "file.png", () => { decodes++; return Shades(2, 2); });
        switch (texture)
        {
            case "pixels written":
                t.SetPixel(0, 0, new Colour32(9, 9, 9, 9));
                break;
            case "pixels changed":
                // Apply alone marks the pixels as changed, even though no pixel was written here.
                t.Apply();
                break;
            case "let go of already":
                Assert.True(t.LetGoOfPixels());
                break;
        }

        Assert.Equal(letGo, t.LetGoOfPixels());
        // Refused pictures keep their pixels, except the one whose first call already gave them
        // up: there the refusal means nothing was left.
        Assert.Equal(!letGo && texture != "let go of already", t.HoldsPixels);
        Assert.Equal(0, decodes);
    }

    [Fact]
    public void Pixels_read_after_letting_go_are_decoded_once_and_build_the_same_chain()
    {
        var decodes = 0;
        var t = new AssetPicture(4, 2, Shades(4, 2), "file.png", () => { decodes++; return Shades(4, 2); });
        var chain = new byte[MipChain.Size(4, 2, 3)];
        MipChain.Build(t, chain, 3);
        t.PrepareMipChain();

        Assert.True(t.LetGoOfPixels());

        // A chain prepared before goes with the pixels, and none is prepared from pixels not held.
        t.PrepareMipChain();
        // The destination has the right size, so the false comes from the chain being gone; asking
        // does not trigger a decode either.
        Assert.False(t.TakeMipChain(0, new byte[chain.Length]));
        Assert.Equal(0, decodes);

        var again = new byte[chain.Length];
        // This read decodes the pixels and, with no DecodeAgainInto set, keeps them, so reading
        // Pixels below needs no second decode.
        MipChain.Build(t, again, 3);
        Assert.Equal(chain, again);
        Assert.Equal(Shades(4, 2), t.Pixels);
        Assert.Equal(1, decodes);
        Assert.True(t.HoldsPixels);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chain_built_after_letting_go_decodes_the_pixels_into_it_without_keeping_them(bool intoWorks)
    {
        var decodes = 0;
        var intoDecodes = 0;
        var t = new AssetPicture(4, 2, Shades(4, 2), "file.png", () => { decodes++; return Shades(4, 2); })
        {
            // Fills the place given for the full-size pixels and tells by its result whether that
            // worked; on false the ordinary decode function has to step in.
            DecodeAgainInto = destination =>
            {
                intoDecodes++;
                Shades(4, 2).CopyTo(destination);
                return intoWorks;
            },
        };
        var whole = new byte[MipChain.Size(4, 2, 3)];
        MipChain.Build(t, whole, 3);
        Assert.Equal(0, intoDecodes);
        Assert.True(t.LetGoOfPixels());

        var again = new byte[whole.Length];
        MipChain.Build(t, again, 3);

        // Straight into the chain, or, when that fails, the usual way, which keeps them.
        Assert.Equal(whole, again);
        Assert.Equal(1, intoDecodes);
        Assert.Equal(intoWorks ? 0 : 1, decodes);
        Assert.Equal(!intoWorks, t.HoldsPixels);
    }

    [Fact]
    public void Pixels_decoded_again_at_another_size_are_blank()
    {
        // 3×3 pixels are 36 bytes where 2×2 needs 16, so the result is not used and 16 zero bytes
        // stand in.
        var t = new AssetPicture(2, 2, Shades(2, 2), "file.png", () => Shades(3, 3));
        Assert.True(t.LetGoOfPixels());
        Assert.Equal(new byte[16], t.Pixels);
    }

    [Fact]
    public void An_asset_picture_decodes_the_same_pixels_again_and_counts_the_same_against_the_budget()
    {
        var store = new AssetStore(_root, new PictureBudget(1L << 30)) { PrepareMipChains = true };
        File.WriteAllBytes(Path.Combine(_root, "p.png"), PngDecoder.EncodeRgba(4, 2, Shades(4, 2)));
        var sprite = store.GetSprite("p.png")!;
        var texture = (AssetPicture)sprite.texture;
        var first = texture.Pixels.ToArray();
        var counted = store.DecodedBytes;
        // With chains prepared, a picture counts its 32 pixel bytes plus a third, rounded down to
        // 42.
        Assert.Equal(4 * 2 * 4 * 4 / 3, counted);

        Assert.True(texture.LetGoOfPixels());
        // The count stays at 42 although the pixels are gone, so letting go of them does not make
        // room in the budget.
        Assert.Equal(counted, store.DecodedBytes);

        // A window's new copy has them decoded straight from the file into it; the texture keeps none.
        var copy = new byte[4 * 2 * 4];
        texture.CopyPixelsTo(copy);
        Assert.Equal(first, copy);
        Assert.False(texture.HoldsPixels);

        Assert.Equal(first, texture.Pixels);
        Assert.Equal(counted, store.DecodedBytes);

        // Letting go of the whole picture takes off what it counted, without decoding it again for that.
        Assert.True(texture.LetGoOfPixels());
        store.LetGo(sprite);
        Assert.Equal(0, store.DecodedBytes);
        Assert.False(texture.HoldsPixels);
    }

    [Theory]
    [InlineData("resized")]
    [InlineData("deleted")]
    [InlineData("damaged")]
    public void A_picture_whose_file_changed_before_it_was_decoded_again_shows_blank_with_an_error(string change)
    {
        var store = new AssetStore(_root, new PictureBudget(1L << 30));
        var path = Path.Combine(_root, "p.png");
        File.WriteAllBytes(path, PngDecoder.EncodeRgba(4, 2, Shades(4, 2)));
        // The picture has to be decoded from the good file first; only the second decode meets the
        // changed one.
        var texture = (AssetPicture)store.GetSprite("p.png")!.texture;
        Assert.True(texture.LetGoOfPixels());
        switch (change)
        {
            case "resized":
                // Still a sound PNG, but 2×2 instead of 4×2, so only the size gives the change
                // away.
                File.WriteAllBytes(path, PngDecoder.EncodeRgba(2, 2, Shades(2, 2)));
                break;
            case "deleted":
                File.Delete(path);
                break;
            case "damaged":
                File.WriteAllBytes(path, [1, 2, 3]);
                break;
        }

        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            // The read does not throw: it gives zero bytes for the size first decoded, 4×2, and
            // the reason goes to Problems.
            Assert.Equal(new byte[4 * 2 * 4], texture.Pixels);
        }
        finally
        {
            Log.ToStandardError = quiet;
        }

        Assert.Contains(store.Problems, p => p.Contains("'p.png'", StringComparison.Ordinal));
    }

    /// <summary>Opaque pixels of distinct shades.</summary>
    private static byte[] Shades(int w, int h)
    {
        // A new array on each call, so a decode does not return one that a picture already holds.
        // The shades do not wrap for up to 13 pixels; the largest picture here has 9.
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            pixels[i * 4] = (byte)(i * 20);
            pixels[(i * 4) + 1] = (byte)(255 - (i * 20));
            pixels[(i * 4) + 2] = (byte)(i * 7);
            pixels[(i * 4) + 3] = 255;
        }

        return pixels;
    }
}
