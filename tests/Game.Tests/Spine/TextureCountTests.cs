/*
 * Checks that level starts release the textures they make. The first word's picture uses a 128 by
 * 100 part of an image, which gives the level a texture of its own to free.
 */
using System.Globalization;
using System.Text.Json;
using PicQuiz.Game.game;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Spine;

/// <summary>The count of live textures is the process's, so its test runs while no other test makes or frees any.</summary>
[CollectionDefinition(nameof(TextureCountTests), DisableParallelization = true)]
[Collection(nameof(TextureCountTests))]
public sealed class TextureCountTests
{
    [Fact]
    public void A_narrow_sprite_is_copied_and_a_thousand_level_starts_leave_the_texture_count_unchanged()
    {
        using var fixture = new FixtureAssets(["CAT", "DOG"], c => c["image"] = new object?[]
        {
            new Dictionary<string, object> { ["path"] = FixtureAssets.Picture, ["rect"] = new[] { 0, 0, 128, 100 } },
            FixtureAssets.Picture,
        });
        using var h = GameHarness.OpenLevel("Words_Database", 0, assetsDir: fixture.Root);
        var shown = h.Component<SpriteRenderer>("GAME/Image").mainTexture!;
        Assert.Equal((128, 100), (shown.Width, shown.Height));
        // The baseline is taken with one level open, so a reload has to free one copy for the copy
        // it makes. A single leaked texture per start would raise the count by 1000.
        var live = Texture.LiveCount;
        for (var i = 0; i < 1000; i++)
        {
            h.Engine.RequestReload();
            h.Step();
        }

        h.Step(); // the last reload's level start
        Assert.Equal(live, Texture.LiveCount);
        // An unchanged count could also mean that the first copy was kept in use; this shows that
        // it was replaced.
        Assert.True(shown.IsReleased);
    }
}
