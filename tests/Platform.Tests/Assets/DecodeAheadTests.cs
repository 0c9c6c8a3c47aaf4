/*
 * Drives AssetStore over PNG files in a temporary folder and checks which pictures get decoded
 * before they are read, and what stays in memory afterwards. GetSprite only marks a picture as
 * asked for; DecodeAhead then takes the asked-for ones by path prefix, and DecodeTogether takes a
 * given list of sprites. Reading a sprite's texture decodes it too, so the tests look at IsLoaded
 * before touching texture. Log.ToStandardError is static, so tests that expect a decoding error
 * save it and put it back.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Assets;

public sealed class DecodeAheadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases do not see one another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "picquiz-ahead-" + Guid.NewGuid().ToString("N"));

    public DecodeAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sprites"));
        Directory.CreateDirectory(Path.Combine(_root, "pictures"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Only_asked_for_pictures_of_the_folder_are_decoded_and_a_broken_one_is_reported_not_thrown()
    {
        Write("sprites/a.png", 4, 3);
        Write("sprites/b.png", 2, 2);
        Write("sprites/never-asked.png", 2, 2);
        Write("pictures/c.png", 5, 5);

        // A PNG whose header is sound but whose pixels are not.
        var damaged = PngDecoder.EncodeRgba(3, 3, new byte[3 * 3 * 4]);
        // A PNG ends with a 12-byte IEND chunk, and the 4 bytes before it are the previous chunk's
        // checksum, so the byte 20 from the end falls in that chunk's data.
        damaged[^20] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(_root, "sprites", "damaged.png"), damaged);

        var store = new AssetStore(_root) { PrepareMipChains = true };
        var a = store.GetSprite("sprites/a.png")!;
        var b = store.GetSprite("sprites/b.png")!;
        var bad = store.GetSprite("sprites/damaged.png")!;
        var c = store.GetSprite("pictures/c.png")!;
        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            // a, b and the damaged one make 3: a failed decode counts too. never-asked.png has no
            // sprite, and c.png lies outside the prefix.
            Assert.Equal(3, store.DecodeAhead("sprites/"));
        }
        finally
        {
            Log.ToStandardError = quiet;
        }

        Assert.True(a.IsLoaded && b.IsLoaded && bad.IsLoaded);
        Assert.False(c.IsLoaded);
        Assert.Equal((4, 3), (a.texture.Width, a.texture.Height));
        // With PrepareMipChains on, decoding ahead also built the chain, so it can be handed over
        // at once: 4×3, 2×1 and 1×1 make 15 pixels, 60 bytes.
        Assert.True(PictureUploads.WriteChain(a.texture, 0, new byte[MipChain.Size(4, 3, MipChain.Levels(4, 3))]));
        Assert.Contains(store.Problems, p => p.Contains("damaged.png", StringComparison.Ordinal));
        // Nothing is left to do, and the damaged picture is not tried again.
        Assert.Equal(0, store.DecodeAhead("sprites/"));
    }

    [Fact]
    public void Pictures_decoded_ahead_within_a_limit_are_those_asked_for_first()
    {
        Write("pictures/first.png", 8, 8);
        Write("pictures/second.png", 8, 8);
        Write("pictures/third.png", 8, 8);
        var store = new AssetStore(_root, new PictureBudget(1 << 20));
        // ToArray runs the GetSprite calls once and in this order, which decides who comes first
        // under the limit.
        var sprites = new[] { "first", "second", "third" }.Select(n => store.GetSprite("pictures/" + n + ".png")!).ToArray();

        // 8 x 8 pixels take 256 bytes; two fit in 700.
        Assert.Equal(2, store.DecodeAhead("pictures/", 700));
        Assert.Equal([true, true, false], sprites.Select(s => s.IsLoaded));
        Assert.Equal(1, store.DecodeAhead("pictures/"));
    }

    [Fact]
    public void Pictures_decoded_ahead_for_a_smaller_draw_keep_only_their_chains_tail_and_decode_whole_again_when_read()
    {
        var shades = Enumerable.Range(0, 8 * 4 * 4).Select(i => (byte)(i * 5)).ToArray();
        File.WriteAllBytes(Path.Combine(_root, "pictures", "wide.png"), PngDecoder.EncodeRgba(8, 4, shades));
        Write("pictures/small.png", 2, 2);
        // 40 bytes cover the 8-byte signature and the 25-byte header chunk, so the size 4×4 can be
        // read but the pixels cannot.
        File.WriteAllBytes(Path.Combine(_root, "pictures", "broken.png"), [.. PngDecoder.EncodeRgba(4, 4, new byte[64]).Take(40)]);
        var store = new AssetStore(_root) { PrepareMipChains = true };
        var wide = store.GetSprite("pictures/wide.png")!;
        var small = store.GetSprite("pictures/small.png")!;
        var broken = store.GetSprite("pictures/broken.png")!;
        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            // A quarter of 8×4 is 2×1, which is level 2 of its chain, so levels 0 and 1 need not
            // be kept.
            Assert.Equal(3, store.DecodeAhead("pictures/", drawnAtMost: 0.25f));
        }
        finally
        {
            Log.ToStandardError = quiet;
        }

        // The 8×4 picture keeps its levels from 2×1 on; they are those of its whole chain.
        var texture = (AssetPicture)wide.texture;
        Assert.False(texture.HoldsPixels);
        Assert.Equal(2, texture.PreparedFromLevel);
        // Levels 8×4, 4×2, 2×1 and 1×1 take 172 bytes; the first two take 160, which leaves a tail
        // of 12.
        var whole = new byte[MipChain.Size(8, 4, 4)];
        MipChain.Build(new Texture(8, 4, (byte[])shades.Clone()), whole, 4);
        var tail = new byte[whole.Length - MipChain.Size(8, 4, 2)];
        Assert.True(PictureUploads.WriteChain(texture, 2, tail));
        Assert.Equal(whole[^tail.Length..], tail);

        // Read whole, the pixels are those of the file; the budget counts the picture by its size either way.
        Assert.Equal(shades, texture.Pixels);
        // A 2×2 picture has one level below it to keep.
        Assert.Equal(1, ((AssetPicture)small.texture).PreparedFromLevel);
        Assert.True(broken.IsLoaded);
        Assert.Contains(store.Problems, p => p.Contains("broken.png", StringComparison.Ordinal));
        // Each picture counts its pixels plus a third for the smaller levels, rounded down: 170 +
        // 21 + 85 = 276 bytes. The broken one counts by the size in its header.
        Assert.Equal(new[] { 8 * 4 * 4, 2 * 2 * 4, 4 * 4 * 4 }.Sum(b => b + (b / 3)), store.DecodedBytes);
    }

    [Fact]
    public void A_lazily_loaded_sprite_read_by_many_threads_at_once_loads_once_and_gives_all_the_same_texture()
    {
        for (var round = 0; round < 20; round++)
        {
            var loads = 0;
            var sprite = new Sprite(2, 2, () =>
            {
                Interlocked.Increment(ref loads);
                // Keeps the load running long enough for other threads to arrive while it is
                // unfinished.
                Thread.SpinWait(2000);
                return new Texture(2, 2);
            }, "lazy");
            var part = new Sprite(sprite, new Rect(0, 0, 1, 1), "part");

            var seen = new Texture[16];
            // Lets the 16 threads go at the same moment; half read the sprite and half the part
            // cut from it, which has to share the one load.
            using var start = new Barrier(seen.Length);
            var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                seen[i] = i % 2 == 0 ? sprite.texture : part.texture;
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());

            Assert.Equal(1, loads);
            Assert.All(seen, t => Assert.Same(seen[0], t));
        }
    }

    [Fact]
    public void Pictures_drawn_together_are_decoded_together_also_when_another_store_holds_them()
    {
        Write("pictures/own.png", 4, 4);
        Write("sprites/other.png", 3, 3);
        Write("sprites/third.png", 2, 2);
        var store = new AssetStore(Path.Combine(_root, "pictures"));
        var other = new AssetStore(Path.Combine(_root, "sprites"));
        var own = store.GetSprite("own.png")!;
        var foreign = other.GetSprite("other.png")!;
        var third = other.GetSprite("third.png")!;

        store.DecodeTogether([own, foreign]);

        Assert.True(own.IsLoaded && foreign.IsLoaded);
        Assert.False(third.IsLoaded);
        Assert.Equal((3, 3), (foreign.texture.Width, foreign.texture.Height));
    }

    /// <summary>
    /// With a share of 2, the five pictures go 2, then 2, then the last one alone by reading its
    /// texture: 3 frames. Without leave to defer, or with a share of 5, one frame takes them all.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 1)]
    [InlineData(true, 2, 3)]
    [InlineData(true, 5, 1)]
    public void Pictures_coming_into_view_together_beyond_a_frames_share_are_left_to_the_frames_after(bool mayDefer, int most, int frames)
    {
        var store = new AssetStore(Path.Combine(_root, "pictures")) { MostDecodedInOneFrame = most };
        var sprites = Enumerable.Range(0, 5).Select(i =>
        {
            Write($"pictures/p{i}.png", 3 + i, 3);
            return store.GetSprite($"p{i}.png")!;
        }).ToList();

        // As the renderer does: each frame offers the pictures still not decoded, or draws (and so decodes) a
        // lone one itself.
        var used = 0;
        // The bound of 10 ends the loop if a picture stays unloaded, so the frame count below
        // fails instead of the test hanging.
        while (sprites.Any(s => !s.IsLoaded) && used < 10)
        {
            var waiting = sprites.Where(s => !s.IsLoaded).ToList();
            used++;
            if (waiting.Count == 1)
            {
                _ = waiting[0].texture;
                continue;
            }

            var all = store.DecodeTogether(waiting, mayDefer);
            Assert.Equal(waiting.Count <= (mayDefer ? most : int.MaxValue), all);
            Assert.Equal(Math.Min(waiting.Count, mayDefer ? most : 5), waiting.Count(s => s.IsLoaded));
        }

        Assert.Equal(frames, used);
    }

    private void Write(string relative, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(pixels);
        File.WriteAllBytes(Path.Combine(_root, relative), PngDecoder.EncodeRgba(width, height, pixels));
    }
}
