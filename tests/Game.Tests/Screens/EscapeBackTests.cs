/*
 * Checks the Escape key on each screen. It first closes whatever is open, one window per press and
 * the nearest to the camera first, and only with nothing open does it go back one screen, until
 * the menu, where it stops. The tests press it through PressEscape and then look at the camera
 * position, at which windows are left, and at object identity, which tells a move with a reload
 * from one without.
 */
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Input;

namespace PicQuiz.Game.Tests.Screens;

public sealed class EscapeBackTests
{
    /// <summary>
    /// Key down and key up go in separate frames, so that each call is one complete press and the
    /// next call counts as a new one.
    /// </summary>
    private static void PressEscape(GameHarness h)
    {
        h.Frame(input => input.KeyDown(Key.Escape));
        h.Frame(input => input.KeyUp(Key.Escape));
    }

    [Fact]
    public void Escape_walks_back_from_the_puzzle_to_the_menu_with_the_buttons_moves()
    {
        using var h = GameHarness.OpenLevel("Food", 2);
        // The level selection builds its grid from this key, so it is set before the first Escape.
        h.Store.SetString(SaveKeys.SelectedCategory, "Food");
        var puzzleScene = h.Get("QUIZ_SELECTION");

        // Puzzle → level selection: a move with reload, so the grid is built.
        PressEscape(h);
        Assert.Equal(new Vector3(Navigation.LevelsX, 0, -10), Screens.Position(h, "Main Camera"));
        // A different object under the same name proves that the scene was reloaded.
        Assert.NotSame(puzzleScene, h.Get("QUIZ_SELECTION"));
        Assert.Equal(h.Get("DATABASES/Food").GetComponent<Word_Database>()!.words_List.Length, Screens.LevelGrid(h).ChildCount);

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
        // Closing the picker chooses nothing: the language stored at the first start stays.
        Assert.Equal("English", h.Store.GetString(SaveKeys.LanguageName, ""));
    }

    [Theory]
    [InlineData(20, true)] // the price is shown, with NO
    [InlineData(0, false)] // coins are short: only OK and the video offer
    public void Escape_with_a_help_window_open_closes_only_that_window(int coins, bool withNo)
    {
        using var fixture = new Tests.FixtureAssets(["CAT", "DOG"]);
        using var h = GameHarness.OpenLevel("Words_Database", 0, assetsDir: fixture.Root);
        // The balance is set before the tap because it decides which variant of the window opens.
        h.Store.SetInt(SaveKeys.Coins, coins);
        h.Tap("HelpSolveWord");
        var window = h.Find("AreYouSureWindow(Clone)");
        Assert.NotNull(window);
        Assert.Equal(withNo, window.Find("ButtonNo") != null);
        Assert.Equal(!withNo, h.Find("WatchVideoButton2") != null);

        PressEscape(h);

        Assert.Null(h.Find("AreYouSureWindow(Clone)"));
        // The video button is found by its own name, so closing the window must remove it as well.
        Assert.Null(h.Find("WatchVideoButton2"));
        Assert.Equal(Navigation.PuzzleX, Screens.CameraX(h));
        // Escape counts as a refusal: no coins are spent, and no letter is placed.
        Assert.Equal(coins, h.Store.GetInt(SaveKeys.Coins));
        Assert.Equal(0, h.Component<Game_Controller>("Game_Controller").LettersPressed);

        // With nothing open, Esc goes back as before.
        PressEscape(h);
        Assert.Equal(Navigation.LevelsX, Screens.CameraX(h));
    }

    [Fact]
    public void Escape_after_the_last_word_closes_the_rate_all_done_and_information_windows_one_by_one_then_goes_back()
    {
        // With CAT as the only word, solving it also completes all levels, and the flag adds the
        // information card, so three windows are open at once.
        using var fixture = new Tests.FixtureAssets(["CAT"], c => c["showInfoLaterOfSolveWord"] = true);
        using var h = GameHarness.OpenLevel("Words_Database", 0, assetsDir: fixture.Root);
        var gc = h.Component<Game_Controller>("Game_Controller");
        // An interval of 1 makes the rate window due after the first solved word.
        gc.howOftenShowRateWindow = 1;
        gc.howManyCoinsEarnByRate = 50;
        h.Play("0 key C", "2 key A", "4 key T");
        Assert.True(gc.Win);
        // Read after the win, so that coins paid for the word itself do not blur the check that
        // Escape pays nothing.
        var coins = h.Store.GetInt(SaveKeys.Coins);
        string[] windows = ["RATE_GAME_WINDOW(Clone)", "CongratsAllLevelsDone(Clone)", "Congratulations(Clone)"];
        Assert.All(windows, w => Assert.NotNull(h.Find(w)));

        // Nearest the camera first: the rate window (as its Later: no reward, asked again later), then the
        // all-done card, then the information card; the puzzle stays.
        for (var i = 0; i < windows.Length; i++)
        {
            PressEscape(h);
            // After press i only the windows behind it may be left: the first press leaves two,
            // the third none. Comparing the whole list also catches a press that closes two.
            Assert.Equal(windows.Skip(i + 1), windows.Where(w => h.Find(w) != null));
            Assert.Equal(Navigation.PuzzleX, Screens.CameraX(h));
        }

        Assert.Equal(coins, h.Store.GetInt(SaveKeys.Coins));
        Assert.False(h.Store.HasKey(SaveKeys.RatedGame));
        Assert.True(gc.Win);

        PressEscape(h);
        Assert.Equal(Navigation.LevelsX, Screens.CameraX(h));
    }
}
