using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Input;

namespace PicQuiz.Game.Tests.Screens;

public sealed class EscapeBackTests
{
    private static void PressEscape(GameHarness h)
    {
        h.Frame(input => input.KeyDown(Key.Escape));
        h.Frame(input => input.KeyUp(Key.Escape));
    }

    [Fact]
    public void Escape_walks_back_from_the_puzzle_to_the_menu_with_the_buttons_moves()
    {
        using var h = GameHarness.OpenLevel("Food", 2);
        h.Store.SetString(SaveKeys.SelectedCategory, "Food");
        var puzzleScene = h.Get("QUIZ_SELECTION");

        // Puzzle → level selection: a move with reload, so the grid is built.
        PressEscape(h);
        Assert.Equal(new Vector3(Navigation.LevelsX, 0, -10), Screens.Position(h, "Main Camera"));
        Assert.NotSame(puzzleScene, h.Get("QUIZ_SELECTION"));
        Assert.Equal(17, Screens.LevelGrid(h).ChildCount);

        // Level selection → categories → menu: moves without reload.
        var list = Screens.CategoryList(h);
        PressEscape(h);
        Assert.Equal(new Vector3(Navigation.CategoriesX, 0, -10), Screens.Position(h, "Main Camera"));
        PressEscape(h);
        Assert.Equal(new Vector3(Navigation.MenuX, 0, -10), Screens.Position(h, "Main Camera"));
        Assert.Same(list, Screens.CategoryList(h));

        // On the menu without the picker: nothing.
        PressEscape(h);
        Assert.Equal(Navigation.MenuX, Screens.CameraX(h));
        Assert.Same(list, Screens.CategoryList(h));
    }

    [Fact]
    public void Escape_on_the_menu_closes_the_language_picker_only()
    {
        using var h = new GameHarness();
        h.Step();
        h.Tap("LanguagesContainer");
        var menu = h.Component<Menu>("MENU");
        Assert.True(menu.ShowLanguageButtons);

        PressEscape(h);

        Assert.False(menu.ShowLanguageButtons);
        Assert.Null(h.Find("ObscureBackground(Clone)"));
        Assert.Null(h.Find("buttonLanguageEspañol"));
        Assert.Equal(Navigation.MenuX, Screens.CameraX(h));
        Assert.Equal("English", h.Store.GetString(SaveKeys.LanguageName, ""));
    }
}
