/*
 * Checks that a list longer than its mask scrolls, in a harness-run game over fixture categories
 * of 18 words each. Both tests reload the game at a list screen, turn points of the mask's world
 * rectangle into screen points, send pointer and wheel input there, and read the ScrollRect's
 * offset. The offset is 0 at the start of the list and MaxOffset at its end, and a negative wheel
 * amount raises it. The first test feeds input frame by frame and also checks which entries can be
 * hit; the second feeds it as replay script lines.
 */
using System.Globalization;
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;

namespace PicQuiz.Game.Tests.Screens;

public sealed class ScrollTests
{
    /// <summary>The first four categories open with 18 words each: both lists are longer than their view; the wheel brings the last entry into view.</summary>
    [Theory]
    [InlineData("QUIZ_SELECTION", -11f)]
    [InlineData("CATEGORY_SELECTION", -22f)]
    public void A_list_longer_than_its_view_scrolls_to_its_last_entry(string region, float x)
    {
        // Declared before the harness, so disposed after it: the game is gone before its asset
        // folder is.
        using var assets = new FixtureAssets(FixtureAssets.CategoryObjects.Select(o => new FixtureCategory(o, 18)));
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Store.SetString(SaveKeys.SelectedCategory, "Words_Database");
        Screens.ReloadAt(h, x);
        var mask = h.Get(region + "/Canvas/Mask");
        var scroll = h.Component<ScrollRect>(region + "/Canvas/Mask/ScrollRect");
        var container = h.Get(region + "/Canvas/Mask/ScrollRect/Levels_Container");
        var first = container.GetChild(0);
        var last = container.GetChild(container.ChildCount - 1);
        var view = mask.GetComponent<Mask>()!.WorldRect();
        // Without room to scroll, the wheel loop below would end at once and prove nothing.
        Assert.True(scroll.MaxOffset > 0);
        Assert.False(view.Contains(last.Position.X, last.Position.Y));
        Assert.True(view.Contains(first.Position.X, first.Position.Y));

        // The wheel over the list, towards the user, as far as it goes and one notch more.
        var centre = h.Engine.WorldToScreen(new Vector3(view.x + (view.width / 2), view.y + (view.height / 2), 0));
        void Wheel() => h.Frame(input =>
        {
            input.MovePointer(centre.X, centre.Y);
            input.AddWheel(-1);
        });
        // The cap of 100 turns a list that does not move into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 100 && scroll.Offset < scroll.MaxOffset; i++)
        {
            Wheel();
        }

        // One notch past the end must leave the offset clamped at MaxOffset.
        Wheel();

        Assert.Equal(scroll.MaxOffset, scroll.Offset, 0.01f);
        Assert.True(view.Contains(last.Position.X, last.Position.Y));
        Assert.False(view.Contains(first.Position.X, first.Position.Y));

        // Out of the view an entry cannot be pressed; in view it can.
        var hidden = h.Engine.WorldToScreen(first.Position);
        // Something else, or nothing, may lie at that point, so only the entry itself is ruled
        // out.
        Assert.NotSame(first, h.Engine.HitTestScreen(hidden.X, hidden.Y));
        var shown = h.Engine.WorldToScreen(last.Position);
        Assert.Same(last, h.Engine.HitTestScreen(shown.X, shown.Y));

        // A replay's tapobj finds no entry out of the view either, and finds the one in view.
        bool Tappable(Platform.Scene.SceneObject o) => Enumerable.Range(1, container.ChildCount)
            .Select(k => Platform.Automation.Replay.FindHittable(h.Engine, o.Name, k))
            .TakeWhile(found => found != null)
            .Contains(o);
        // Tappable asks for the first, second and further hittable object of that name until none
        // is found, then compares by identity, so entries sharing a name are not mixed up.
        Assert.True(Tappable(last));
        Assert.False(Tappable(first));
    }

    [Fact]
    public void A_replay_turns_the_wheel_over_the_list_under_its_pointer()
    {
        using var assets = new FixtureAssets(FixtureAssets.CategoryObjects.Select(o => new FixtureCategory(o, 18)));
        using var h = new GameHarness(assetsDir: assets.Root);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        var scroll = h.Component<ScrollRect>("CATEGORY_SELECTION/Canvas/Mask/ScrollRect");
        var view = h.Get("CATEGORY_SELECTION/Canvas/Mask").GetComponent<Mask>()!.WorldRect();
        var centre = h.Engine.WorldToScreen(new Vector3(view.x + (view.width / 2), view.y + (view.height / 2), 0));
        // Half a world unit beyond the mask's edge at view.y, level with its middle.
        var outside = h.Engine.WorldToScreen(new Vector3(view.x + (view.width / 2), view.y - 0.5f, 0));

        // The move is on frame 0 and the wheel on frame 1, so the pointer is in place before the
        // wheel turns. Invariant formatting keeps a decimal comma out of the script.
        h.Play($"0 move {outside.X.ToString(CultureInfo.InvariantCulture)} {outside.Y.ToString(CultureInfo.InvariantCulture)}", "1 wheel -2");
        Assert.Equal(0f, scroll.Offset);

        h.Play($"0 move {centre.X.ToString(CultureInfo.InvariantCulture)} {centre.Y.ToString(CultureInfo.InvariantCulture)}", "1 wheel -2");
        var down = scroll.Offset;
        Assert.True(down > 0, "two notches towards the user scroll the list down");

        // No move here: the pointer is still over the list from the previous script, and two
        // single notches back undo the -2.
        h.Play("0 wheel 1", "1 wheel 1");
        Assert.Equal(0f, scroll.Offset, 0.01f);
        Assert.True(down <= scroll.MaxOffset);
    }
}
