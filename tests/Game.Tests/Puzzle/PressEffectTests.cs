/*
 * Drives the press effect with real pointer input: a press divides the alpha of the hit sprite by
 * 1.5 and plays "buttonClic", and the release puts the alpha back. Press and release are sent in
 * separate frames so that the dimmed state can be read between them. The pressed object is read
 * from hitMouseClic on the Effect_Button component.
 */
using System.Numerics;
using PicQuiz.Game.feedback;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.Tests.Puzzle;

public sealed class PressEffectTests
{
    [Theory]
    [InlineData("GAME/Image")]
    [InlineData("GAME/HelpAddLetter")]
    [InlineData("GAME/ShareButton")]
    public void A_pressed_sprite_dims_with_a_click_and_comes_back_on_release(string path)
    {
        using var w = new PuzzleWorld(["CAT"]);
        var target = w.H.Get(path);
        var sprite = target.GetComponent<SpriteRenderer>()!;
        var before = sprite.color;
        var at = Screen(w, target);

        w.H.Frame(input => input.PrimaryDown(at.X, at.Y));
        Assert.Equal(before.a / 1.5f, sprite.color.a, 4);
        Assert.Equal((before.r, before.g, before.b), (sprite.color.r, sprite.color.g, sprite.color.b));
        Assert.Equal(1, w.Played("buttonClic"));
        Assert.Same(target, w.H.Component<Effect_Button>("Effect_Button").hitMouseClic);

        // Released elsewhere: the pressed sprite still comes back.
        w.H.Frame(input => input.PrimaryUp(5, 400));
        Assert.Equal(before.a, sprite.color.a, 4);
        Assert.Equal(1, w.Played("buttonClic"));
    }

    [Fact]
    public void A_hit_area_without_a_sprite_and_empty_space_change_nothing()
    {
        using var w = new PuzzleWorld(["CAT"]);
        w.H.Tap("HelpSolveWord");
        w.Seconds(0.5f);
        // Opening the window may click by itself, so the count is taken here and the later checks
        // measure only what the next taps add.
        var clicks = w.Played("buttonClic");
        var area = w.H.Get("AreYouSureWindow(Clone)/CardArea");
        Assert.Null(area.GetComponent<SpriteRenderer>());
        var card = w.H.Component<SpriteRenderer>("AreYouSureWindow(Clone)/Card");
        var cardColour = card.color;

        w.H.Tap(area);
        Assert.Equal(clicks, w.Played("buttonClic"));
        Assert.Equal(cardColour, card.color);

        // Empty space: nothing can be hit beside the answer panel.
        var empty = w.Engine.WorldToScreen(new Vector3(2.9f, 0.85f, 0));
        // Guards the test's own premise: if the layout put something at this point, the checks
        // below would no longer be about empty space.
        Assert.Null(w.Engine.HitTestScreen(empty.X, empty.Y));
        w.H.Frame(input => input.PrimaryDown(empty.X, empty.Y));
        Assert.Null(w.H.Component<Effect_Button>("Effect_Button").hitMouseClic);
        w.H.Frame(input => input.PrimaryUp(empty.X, empty.Y));
        Assert.Equal(clicks, w.Played("buttonClic"));
    }

    [Fact]
    public void A_sprite_destroyed_before_the_release_is_not_restored()
    {
        using var w = new PuzzleWorld(["CAT"]);
        w.H.Tap("HelpSolveWord");
        w.Seconds(0.5f);
        var no = w.H.Get("AreYouSureWindow(Clone)/ButtonNo");
        // The reference is kept so that the colour can still be read after the window has been
        // destroyed.
        var sprite = no.GetComponent<SpriteRenderer>()!;
        var at = Screen(w, no);
        w.H.Frame(input => input.PrimaryDown(at.X, at.Y));
        var dimmed = sprite.color.a;
        Assert.Equal(1 / 1.5f, dimmed, 4);

        w.Engine.Destroy(w.H.Get("AreYouSureWindow(Clone)"));
        w.H.Frame(input => input.PrimaryUp(at.X, at.Y));
        // The alpha stays at about 0.667 instead of returning to 1, and the release over a
        // destroyed target logs no error.
        Assert.Equal(dimmed, sprite.color.a);
        Assert.Empty(w.H.Errors);
    }

    /// <summary>
    /// Pointer input takes screen coordinates, so the centre of the object's hit area is converted
    /// from world space at z 0.
    /// </summary>
    private static Vector2 Screen(PuzzleWorld w, SceneObject o) =>
        w.Engine.WorldToScreen(new Vector3(GameHarness.HitCentreOf(o), 0));
}
