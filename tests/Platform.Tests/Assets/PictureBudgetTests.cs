using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Assets;

/// <summary>Pictures are decoded at most at the size they are drawn, and the decoded ones are kept within a byte budget.</summary>
public sealed class PictureBudgetTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "picquiz-budget-" + Guid.NewGuid().ToString("N"));

    public PictureBudgetTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(4096, 4096, 1024, 1024, 1024)]
    [InlineData(2048, 1024, 1024, 1024, 512)]
    [InlineData(1000, 3000, 1024, 341, 1024)]
    [InlineData(1024, 1024, 1024, 1024, 1024)]
    [InlineData(300, 200, 1024, 300, 200)]
    [InlineData(5000, 1, 1024, 1024, 1)]
    public void A_picture_is_decoded_down_to_fit_its_longer_side_keeping_its_shape(int w, int h, int max, int dw, int dh)
    {
        Assert.Equal((dw, dh), PngDecoder.DecodedSize(w, h, max));
        if ((long)w * h > 4_000_000)
        {
            return;
        }

        var (ow, oh, rgba) = PngDecoder.DecodeRgba(PngDecoder.EncodeRgba(w, h, new byte[w * h * 4]), max);
        Assert.Equal((dw, dh), (ow, oh));
        Assert.Equal(dw * dh * 4, rgba.Length);
    }

    [Fact]
    public void A_scaled_pixel_is_the_alpha_weighted_average_of_those_it_covers()
    {
        // 4x2: the left 2x2 block is red and half transparent white, the right one opaque blue and green.
        byte[] px =
        [
            255, 0, 0, 255,   255, 255, 255, 0,   0, 0, 255, 255,   0, 255, 0, 255,
            255, 0, 0, 255,   255, 255, 255, 0,   0, 0, 255, 255,   0, 255, 0, 255,
        ];
        var (w, h, rgba) = PngDecoder.DecodeRgba(PngDecoder.EncodeRgba(4, 2, px), 2);

        Assert.Equal((2, 1), (w, h));
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 128, 128, 255 }, rgba);
    }

    [Fact]
    public void Pictures_beyond_the_budget_that_the_last_frame_did_not_draw_are_let_go_of_and_decoded_again_when_needed()
    {
        // Six pictures of 256x256 (256 KiB each) under a budget of three.
        var store = new AssetStore(_root, new PictureBudget(3 * 256 * 1024));
        var sprites = Enumerable.Range(0, 6).Select(i => Picture(store, $"p{i}.png", (byte)(i * 40))).ToList();
        var evicted = new List<Texture>();
        var copy = new RecordedCopy(evicted);

        // Frame 1 uses all six (more than the budget): nothing it used goes.
        var textures = sprites.Select(s => s.texture).ToList();
        foreach (var t in textures)
        {
            t.LastUsed = 1;
            t.BackendHandle = copy;
        }

        store.Trim(1);
        Assert.Equal(6L * 256 * 1024, store.DecodedBytes);
        Assert.Empty(evicted);

        // Frame 2 draws pictures 4 and 5 only: the longest unused go until three fit, the drawn ones stay.
        textures[4].LastUsed = textures[5].LastUsed = 2;
        textures[0].LastUsed = 0;
        store.Trim(2);
        Assert.True(store.DecodedBytes <= store.Budget.Bytes, $"{store.DecodedBytes} bytes kept");
        Assert.Equal(3, evicted.Count);
        Assert.Contains(textures[0], evicted);
        Assert.DoesNotContain(textures[4], evicted);
        Assert.DoesNotContain(textures[5], evicted);
        Assert.True(sprites[4].IsLoaded && sprites[5].IsLoaded);

        // A picture let go of is decoded again, with the same pixels, when it is next drawn.
        Assert.False(sprites[0].IsLoaded);
        var again = sprites[0].texture;
        Assert.NotSame(textures[0], again);
        Assert.Equal(textures[0].Pixels, again.Pixels);
        Assert.True(store.DecodedBytes <= 4L * 256 * 1024);
    }

    /// <summary>A backend's copy that notes which textures dropped it.</summary>
    private sealed class RecordedCopy(List<Texture> dropped) : ITextureCopy
    {
        public void Dropped(Texture texture) => dropped.Add(texture);
    }

    [Fact]
    public void Stores_of_one_budget_are_kept_within_it_together()
    {
        // The bundled pictures and a pack's each have a store; their pictures share the one budget.
        var budget = new PictureBudget(2 * 256 * 1024);
        var bundled = new AssetStore(_root, budget);
        var pack = new AssetStore(_root, budget);
        var a = Picture(bundled, "a.png", 1).texture;
        var b = Picture(pack, "b.png", 2).texture;
        var c = Picture(pack, "c.png", 3).texture;
        a.LastUsed = 1;
        b.LastUsed = 2;
        c.LastUsed = 3;

        budget.Trim(3);

        Assert.Equal(2L * 256 * 1024, budget.Used);
        Assert.Equal(0, bundled.DecodedBytes);
        Assert.Equal(2L * 256 * 1024, pack.DecodedBytes);
    }

    [Fact]
    public void Decoding_ahead_stops_at_the_budget()
    {
        var store = new AssetStore(_root, new PictureBudget((2 * 256 * 1024) + 1000));
        var sprites = Enumerable.Range(0, 6).Select(i => Picture(store, $"ahead/p{i}.png", 7)).ToList();

        Assert.Equal(2, store.DecodeAhead("ahead/"));
        Assert.Equal(2, sprites.Count(s => s.IsLoaded));
        Assert.True(store.DecodedBytes <= store.Budget.Bytes);
    }

    [Fact]
    public void A_large_picture_takes_the_room_of_its_decoded_size_and_its_sprite_has_that_size()
    {
        var store = new AssetStore(_root) { MaxDecodedSide = 128 };
        File.WriteAllBytes(Path.Combine(_root, "big.png"), PngDecoder.EncodeRgba(1024, 512, new byte[1024 * 512 * 4]));
        var sprite = store.GetSprite("big.png")!;

        Assert.Equal((128f, 64f), (sprite.rect.width, sprite.rect.height));
        Assert.Equal((128, 64), (sprite.texture.Width, sprite.texture.Height));
        Assert.Equal(128L * 64 * 4, store.DecodedBytes);
    }

    /// <summary>Writes a 256x256 picture of one shade and returns its sprite from the store.</summary>
    private Sprite Picture(AssetStore store, string name, byte shade)
    {
        var full = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var px = new byte[256 * 256 * 4];
        Array.Fill(px, shade);
        File.WriteAllBytes(full, PngDecoder.EncodeRgba(256, 256, px));
        return store.GetSprite(name)!;
    }
}
