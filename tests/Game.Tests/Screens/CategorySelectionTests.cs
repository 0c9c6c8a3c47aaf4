/*
 * Checks the category screen: the totals in its header, the count, percentage, bar and lock of
 * each entry, and the moves to and from it. The list is built at scene start from saved values, so
 * the tests first write solved words or a language to the store and then call Screens.ReloadAt,
 * which builds it again. Tests that need exact word counts or thresholds make their own
 * FixtureAssets; the others use the harness's default content.
 */
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Screens;

public sealed class CategorySelectionTests
{
    /// <summary>Words per category and solved words per category, for the four fixture categories in order.</summary>
    public static TheoryData<int[], int[], string, string> Totals => new()
    {
        { [10, 10, 10, 10], [4, 3, 3, 0], "10/40", "25%" },
        { [7, 0, 0, 0], [3, 0, 0, 0], "3/7", "42%" },
        { [0, 0, 0, 0], [0, 0, 0, 0], "0/0", "0%" },
        { [3, 0, 0, 0], [1, 0, 0, 0], "1/3", "33%" },
        { [2, 5, 0, 1], [2, 5, 0, 1], "8/8", "100%" },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void Header_counts_solved_words_over_all_categories(int[] words, int[] solved, string count, string percent)
    {
        // Word counts are paired with the fixture categories by index, and a category may have no
        // words at all.
        using var assets = new FixtureAssets(FixtureAssets.CategoryObjects.Select((o, i) => new FixtureCategory(o, words[i])));
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step();
        for (var i = 0; i < 4; i++)
        {
            // Solved words are saved as word indexes, so a count of 3 marks words 0, 1 and 2.
            Screens.SaveSolved(h, FixtureAssets.CategoryObjects[i], Enumerable.Range(0, solved[i]).ToArray());
        }

        Screens.ReloadAt(h, Navigation.CategoriesX);

        Assert.Equal(count, h.Text("CATEGORY_SELECTION/Canvas/TopBox/SolvedWords/TotalSolvedWords"));
        // The percentage is cut, not rounded: 3 of 7 is 42.86% and shows as 42%. With no words at
        // all the result is 0% instead of a division by zero.
        Assert.Equal(percent, h.Text("CATEGORY_SELECTION/Canvas/TopBox/TotalPorcent/TotalPorcent"));
        Assert.Equal(solved.Sum(), h.Run.totalSolvedWords);
    }

    /// <summary>
    /// The bar position follows the percentage after it was cut, at 5.63 units per point: 3 of 7
    /// gives 42 × 5.63 = 236.46, where the exact fraction would give 241.29. A full category ends
    /// at 563.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "3/7", "42%", 236.46f)]
    [InlineData(0, 0, "0/0", "0%", 0f)]
    [InlineData(3, 1, "1/3", "33%", 185.79f)]
    [InlineData(40, 10, "10/40", "25%", 140.75f)]
    [InlineData(6, 6, "6/6", "100%", 563f)]
    public void Entry_shows_its_count_percentage_and_bar(int words, int solved, string count, string percent, float barX)
    {
        using var assets = new FixtureAssets([new FixtureCategory("Food", words)]);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step();
        Screens.SaveSolved(h, "Food", Enumerable.Range(0, solved).ToArray());
        Screens.ReloadAt(h, Navigation.CategoriesX);

        var entry = Screens.CategoryList(h).Find("Food")!;
        Assert.Equal(FixtureAssets.EnglishName("Food"), entry.Find("NameLevel")!.GetComponent<CanvasText>()!.text);
        Assert.Equal("Solved questions:", entry.Find("QuestionsSolved")!.GetComponent<CanvasText>()!.text);
        Assert.Equal(count, entry.Find("NumberSolved")!.GetComponent<CanvasText>()!.text);
        Assert.Equal(percent, entry.FindPath("PorcentBar/Porcent")!.GetComponent<CanvasText>()!.text);
        // Progress is shown by moving the white bar sideways inside the masked PorcentBar, so its
        // x is checked and y must stay 0.
        var white = entry.FindPath("PorcentBar/WhiteBar")!.LocalPosition;
        Assert.Equal(barX, white.X, 0.01f);
        Assert.Equal(0f, white.Y);
        Assert.NotNull(entry.GetComponent<Button>());
    }

    /// <summary>The lock compares the total over all categories (solved here in another category) with the threshold.</summary>
    [Theory]
    [InlineData(5, 4, true)]
    [InlineData(5, 5, false)]
    [InlineData(5, 6, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    public void Entry_is_locked_while_the_total_is_below_the_threshold(int threshold, int solvedElsewhere, bool locked)
    {
        // Food itself never gets a solved word here, so only the total over all categories can
        // open it. The comparison is strict: a total of 5 opens a threshold of 5, and a threshold
        // of 0 is open from the start.
        using var assets = new FixtureAssets([new FixtureCategory("Words_Database", 8), new FixtureCategory("Food", 4, threshold)]);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step();
        Screens.SaveSolved(h, "Words_Database", Enumerable.Range(0, solvedElsewhere).ToArray());
        Screens.ReloadAt(h, Navigation.CategoriesX);

        var entry = Screens.CategoryList(h).Find("Food")!;
        var bar = entry.Find("PorcentBar")!;
        var porcent = bar.Find("Porcent")!.GetComponent<CanvasText>()!.text;
        Assert.Equal(locked, entry.Find("Locked")!.ActiveSelf);
        // A locked entry is built without a Button, and its progress bar without mask and images.
        // Code that looks for these components on an entry must expect null.
        Assert.Equal(locked, entry.GetComponent<Button>() == null);
        Assert.Equal(locked, bar.GetComponent<Mask>() == null);
        Assert.Equal(locked, bar.GetComponent<Image>() == null);
        Assert.Equal(locked, bar.Find("WhiteBar")!.GetComponent<Image>() == null);
        Assert.Equal(locked ? new Colour(0, 0.5f, 0.65f, 1) : Colour.White, entry.GetComponent<Image>()!.color);
        // The percentage text doubles as the unlock message, whose leading space is part of the
        // text. An open entry shows 0% because none of Food's four words is solved.
        Assert.Equal(locked ? $" {threshold} solved questions to unlock." : "0%", porcent);

        // The entry that holds the solved words is never locked by this category's threshold.
        Assert.False(Screens.CategoryList(h).Find("Words_Database")!.Find("Locked")!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Entries_follow_the_category_order_and_carry_the_category_names(int language)
    {
        using var h = new GameHarness();
        // The language index is read while the scene is built, so it has to be in the store before
        // the reload.
        h.Store.SetInt(SaveKeys.Language, language);
        Screens.ReloadAt(h, Navigation.CategoriesX);

        var categories = h.Get("DATABASES").Children.ToList();
        var entries = Screens.CategoryList(h).Children.ToList();
        // The children of DATABASES define the category order, and each entry takes its object's
        // name from its category. Lookups such as Find("Food") rely on that.
        Assert.Equal(categories.Select(c => c.Name), entries.Select(e => e.Name));
        for (var i = 0; i < entries.Count; i++)
        {
            var db = categories[i].GetComponent<Word_Database>()!;
            Assert.Equal(db.nameOfCategory[language], entries[i].Find("NameLevel")!.GetComponent<CanvasText>()!.text);
            // Column 17 of the text table holds the caption above the solved count.
            Assert.Equal(db.uiTextsLang[language, 17], entries[i].Find("QuestionsSolved")!.GetComponent<CanvasText>()!.text);
        }

        // Laid out top to bottom in the same order.
        Assert.True(entries.Zip(entries.Skip(1)).All(p => p.First.Position.Y > p.Second.Position.Y));
    }

    [Fact]
    public void Pressing_an_open_entry_saves_the_category_and_opens_its_grid()
    {
        using var h = new GameHarness();
        Screens.ReloadAt(h, Navigation.CategoriesX);

        h.Tap(Screens.CategoryList(h).Find("Words_Database")!);
        h.Step();

        Assert.Equal(Navigation.LevelsX, Screens.CameraX(h));
        Assert.Equal("Words_Database", h.Run.selectedCategory);
        // The saved key matters as much as the run's field, because the level selection builds its
        // grid from it after the reload.
        Assert.Equal("Words_Database", h.Store.GetString(SaveKeys.SelectedCategory, ""));
        // Looked up only now, since a reload replaces the scene's objects.
        var words = h.Get("DATABASES/Words_Database").GetComponent<Word_Database>()!.words_List.Length;
        Assert.Equal(words, Screens.LevelGrid(h).ChildCount);
    }

    [Fact]
    public void Pressing_a_locked_entry_does_nothing()
    {
        using var h = new GameHarness();
        Screens.ReloadAt(h, Navigation.CategoriesX);
        var list = Screens.CategoryList(h);
        // Nothing is solved in a fresh store, so the first category with a threshold above 0 is
        // certain to be locked.
        var firstLocked = h.Get("DATABASES").Children.First(c => c.GetComponent<Word_Database>()!.howManyQuizSolvedNeedToUnlock > 0);
        var locked = list.Find(firstLocked.Name)!;
        Assert.True(locked.Find("Locked")!.ActiveSelf);

        // Taps the place where the entry lies, as a locked entry has no Button to press.
        h.TapWorld(new System.Numerics.Vector2(locked.Position.X, locked.Position.Y));
        h.Step();

        Assert.Equal(Navigation.CategoriesX, Screens.CameraX(h));
        // The same list object shows that no reload took place, which the camera position alone
        // would not reveal.
        Assert.Same(list, Screens.CategoryList(h));
        Assert.False(h.Store.HasKey(SaveKeys.SelectedCategory));
    }

    [Fact]
    public void Back_buttons_move_the_camera_without_rebuilding()
    {
        using var h = new GameHarness();
        h.Store.SetString(SaveKeys.SelectedCategory, "Words_Database");
        // Starting at the level selection with a saved category builds both the list and the grid,
        // so one run can watch both.
        Screens.ReloadAt(h, Navigation.LevelsX);
        var entry = Screens.CategoryList(h).Find("Words_Database")!;
        var grid = Screens.LevelGrid(h).Find("0")!;

        h.Tap("GoCategorySelection");
        Assert.Equal(new System.Numerics.Vector3(Navigation.CategoriesX, 0, -10), Screens.Position(h, "Main Camera"));
        // Checked right after the tap, before another step could carry out a requested reload.
        Assert.False(h.Engine.ReloadPending);
        Assert.Same(entry, Screens.CategoryList(h).Find("Words_Database"));

        h.Tap("GoToMenu");
        h.Step();
        Assert.Equal(new System.Numerics.Vector3(Navigation.MenuX, 0, -10), Screens.Position(h, "Main Camera"));
        // A step has passed since the last move, so a late reload would have destroyed these
        // objects by now.
        Assert.True(entry.IsLive);
        Assert.True(grid.IsLive);
    }
}
