/*
 * Leaves a puzzle by its back button and checks that this one tap stops at the level selection,
 * though its release can fall on that screen's own back button.
 */
using PicQuiz.Game.screens;

namespace PicQuiz.Game.Tests.Desktop;

public sealed class ReloadPressTests
{
    [Fact]
    public void The_puzzle_back_button_lands_on_the_level_selection_even_when_the_release_falls_on_its_back_button()
    {
        using var h = GameHarness.OpenLevel("Words_Database", 0);
        h.Store.SetString("SelectedCategory", "Words_Database");
        h.Tap("GoMenuButton");
        h.Step(3);
        Assert.Equal(Navigation.LevelsX, Navigation.CameraX(h.World));
        Assert.NotNull(h.Find("0"));
    }
}
