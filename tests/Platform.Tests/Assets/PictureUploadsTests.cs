/*
 * Checks that the mip chain written for a window's upload has the same bytes whether the picture
 * was made at run time, has dropped its pixels or had its chain built ahead. The theory builds a
 * reference chain with MipChain, brings one picture into the named state, then compares what
 * PictureUploads writes with the tail of that reference. The fact covers the step before a drop:
 * which pictures give up their pixels once they are uploaded.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Assets;

/// <summary>A window's upload from any level gets the same bytes however the picture keeps its pixels.</summary>
public sealed class PictureUploadsTests
{
    [Theory]
    [InlineData("made at run time", 0, false)]
    [InlineData("made at run time", 2, false)]
    [InlineData("let go of", 0, false)]
    [InlineData("let go of", 1, false)]
    [InlineData("let go of", 3, false)]
    [InlineData("built ahead", 2, true)]
    [InlineData("built ahead, then changed", 2, false)]
    public void The_chain_from_a_level_on_is_that_levels_tail_of_the_whole_chain(string picture, int level, bool handed)
    {
        var pixels = Enumerable.Range(0, 8 * 4 * 4).Select(i => (byte)((i * 37) ^ (i >> 2))).ToArray();
        var levels = MipChain.Levels(8, 4);
        var whole = new byte[MipChain.Size(8, 4, levels)];
        MipChain.Build(new Texture(8, 4, (byte[])pixels.Clone()), whole, levels);

        var decodes = 0;
        var intoDecodes = 0;
        // The two decoders count separately, so the test can tell a decode straight into the
        // upload from one that makes a new array.
        var asset = new AssetPicture(8, 4, (byte[])pixels.Clone(), "file.png", () => { decodes++; return (byte[])pixels.Clone(); })
        {
            DecodeAgainInto = destination =>
            {
                intoDecodes++;
                pixels.CopyTo(destination);
                return true;
            },
        };
        Texture texture = asset;
        switch (picture)
        {
            case "made at run time":
                texture = new Texture(8, 4, (byte[])pixels.Clone());
                break;
            case "let go of":
                Assert.True(PictureUploads.Uploaded(asset));
                break;
            case "built ahead":
                asset.PrepareMipChain();
                break;
            case "built ahead, then changed":
                asset.PrepareMipChain();
                // Apply marks the pixels as changed, so the chain built ahead is no longer handed
                // over. The bytes must still match, because the pixels themselves stay the same
                // here.
                asset.Apply();
                break;
        }

        // Room the window has not cleared, and longer than the chain, is written from its start.
        var size = PictureUploads.Bytes(texture, level);
        // Size with a level count gives the bytes of the levels before this one. At level 0 that
        // is nothing and the upload is the whole chain; at level 2 the 8x4 and 4x2 levels, 128 +
        // 32 bytes, are left out.
        Assert.Equal(whole.Length - MipChain.Size(8, 4, level), size);
        var upload = Enumerable.Repeat((byte)0xCD, size + 3).ToArray();
        Assert.Equal(handed, PictureUploads.WriteChain(texture, level, upload));
        Assert.Equal(whole[^size..], upload[..size]);
        Assert.Equal(new byte[] { 0xCD, 0xCD, 0xCD }, upload[size..]);

        // Pixels let go of are decoded straight into the upload and not kept.
        Assert.Equal((picture == "let go of" ? 1 : 0, 0), (intoDecodes, decodes));
        Assert.Equal(picture != "let go of", asset.HoldsPixels);
    }

    [Fact]
    public void Only_an_unchanged_asset_picture_lets_go_of_its_pixels_once_the_window_holds_its_copy()
    {
        var made = new Texture(2, 2, new byte[16]);
        var asset = new AssetPicture(2, 2, new byte[16], "file.png", () => new byte[16]);

        Assert.False(PictureUploads.Uploaded(made));
        Assert.True(PictureUploads.Uploaded(asset));
        Assert.False(asset.HoldsPixels);
        // The pixels are already gone, so a second call has nothing to let go of and answers
        // false.
        Assert.False(PictureUploads.Uploaded(asset));
    }
}
