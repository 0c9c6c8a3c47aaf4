/*
 * Checks the level selection on the loaded scene: the grid of entries, the header texts, the
 * camera, and the way into a level and back. The grid tests write the chosen category, and some
 * the solved words, into the store before calling Screens.ReloadAt, because the new scene reads
 * them as it starts. Solved words are saved after a first step, since SaveSolved takes its array
 * length from the Word_Database in the scene. Results are read from scene objects by path and from
 * the run, whose selected level outlives the reload.
 */
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Screens;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// The -10.999 row lies a thousandth beside -11 and must build nothing, so a near miss of the
    /// camera position does not count. At -11 without a saved category nothing is built either:
    /// both conditions are needed.
    /// </summary>
    [Theory]
    [InlineData(-11f, true, true)]
    [InlineData(-11f, false, false)]
    [InlineData(-22f, true, false)]
    [InlineData(-32f, true, false)]
    [InlineData(-10.999f, true, false)]
    public void Grid_is_built_only_at_the_level_selection_with_a_saved_category(float cameraX, bool saved, bool built)
    {
        using var h = new GameHarness();
        if (saved)
        {
            h.Store.SetString(SaveKeys.SelectedCategory, "Food");
        }

        Screens.ReloadAt(h, cameraX);

        var food = h.Get("DATABASES/Food").GetComponent<Word_Database>()!;
        Assert.Equal(built ? food.words_List.Length : 0, Screens.LevelGrid(h).ChildCount);
        // The run takes over the saved name only when the grid is built: at -22 with "Food" saved
        // it stays empty, and so does the title.
        Assert.Equal(built ? "Food" : "", h.Run.selectedCategory);
        Assert.Equal(cameraX, Screens.CameraX(h));
        Assert.Equal(built ? food.nameOfCategory[0] : "", h.Text("QUIZ_SELECTION/Canvas/TopBox/Title"));
    }

    [Fact]
    public void Grid_has_one_entry_per_word_in_order_and_marks_the_solved_ones()
    {
        // The first and the last index are among the solved ones, so marks shifted by one entry
        // fail at the ends. Four of 25 give 4 * 100 / 25 = 16 percent in the header.
        int[] solved = [0, 3, 7, 24];
        using var assets = new FixtureAssets([new FixtureCategory("Home", 25)]);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step();
        Screens.SaveSolved(h, "Home", solved);
        h.Store.SetString(SaveKeys.SelectedCategory, "Home");
        Screens.ReloadAt(h, Navigation.LevelsX);

        var db = h.Get("DATABASES/Home").GetComponent<Word_Database>()!;
        var entries = Screens.LevelGrid(h).Children.ToList();
        // An entry's name is its zero-based word index in culture-independent digits. Other tests
        // here look entries up by that name, so changing it breaks them too.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), entries.Select(e => e.Name));
        for (var i = 0; i < entries.Count; i++)
        {
            var isSolved = solved.Contains(i);
            Assert.Equal(isSolved, entries[i].Find("SolvedQuiz")!.ActiveSelf);
            Assert.Equal(isSolved ? new Colour(0, 1, 0, 1) : Colour.White, entries[i].GetComponent<Image>()!.color);
            Assert.Same(db.image[i], entries[i].Find("Image")!.GetComponent<Image>()!.sprite);
            Assert.Equal(Vector3.One, entries[i].LocalScale);
        }

        Assert.Equal("4/25", h.Text("QUIZ_SELECTION/Canvas/TopBox/SolvedWords/TotalSolvedWords"));
        Assert.Equal("16%", h.Text("QUIZ_SELECTION/Canvas/TopBox/TotalPorcent/TotalPorcent"));
        Assert.Equal(FixtureAssets.EnglishName("Home"), h.Text("QUIZ_SELECTION/Canvas/TopBox/Title"));
        Assert.Equal(new Vector3(Navigation.LevelsX, 0, -10), Screens.Position(h, "Main Camera"));
    }

    /// <summary>
    /// One of three is 33.33 percent and shows as 33%, without decimals. A category with no words
    /// must still give 0%, although its total would be a zero divisor.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "1/3", "33%")]
    [InlineData(0, 0, "0/0", "0%")]
    [InlineData(7, 7, "7/7", "100%")]
    public void Grid_header_counts_the_category(int words, int solved, string count, string percent)
    {
        using var assets = new FixtureAssets([new FixtureCategory("Travel", words)]);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step();
        Screens.SaveSolved(h, "Travel", Enumerable.Range(0, solved).ToArray());
        h.Store.SetString(SaveKeys.SelectedCategory, "Travel");
        Screens.ReloadAt(h, Navigation.LevelsX);

        Assert.Equal(words, Screens.LevelGrid(h).ChildCount);
        Assert.Equal(count, h.Text("QUIZ_SELECTION/Canvas/TopBox/SolvedWords/TotalSolvedWords"));
        Assert.Equal(percent, h.Text("QUIZ_SELECTION/Canvas/TopBox/TotalPorcent/TotalPorcent"));
    }

    [Fact]
    public void An_unknown_saved_category_leaves_the_grid_empty_and_the_header_unchanged()
    {
        using var h = new GameHarness();
        // No object under DATABASES has this name, so there is no word list to build from; the
        // reload must still finish and leave the title empty.
        h.Store.SetString(SaveKeys.SelectedCategory, "NoSuchCategory");
        Screens.ReloadAt(h, Navigation.LevelsX);

        Assert.Equal(0, Screens.LevelGrid(h).ChildCount);
        Assert.Equal("0/0", h.Text("QUIZ_SELECTION/Canvas/TopBox/SolvedWords/TotalSolvedWords"));
        Assert.Equal("", h.Text("QUIZ_SELECTION/Canvas/TopBox/Title"));
    }

    [Fact]
    public void Pressing_entry_7_opens_word_7_of_the_selected_category()
    {
        using var h = new GameHarness();
        h.Store.SetString(SaveKeys.SelectedCategory, "Food");
        Screens.ReloadAt(h, Navigation.LevelsX);
        var oldController = h.Get("Game_Controller");

        h.Tap(Screens.LevelGrid(h).Find("7")!);
        Assert.Equal(new Vector3(0, 0, -10), Screens.Position(h, "Main Camera"));
        Assert.NotSame(oldController, h.Get("Game_Controller"));
        // The tap has already replaced the scene, as the different controller shows; this frame
        // runs before the word and the clip are read.
        h.Step();

        var food = h.Get("DATABASES/Food").GetComponent<Word_Database>()!;
        Assert.Equal(7, h.Run.levelSelected);
        Assert.Equal("Food", h.Run.selectedCategory);
        Assert.Equal(food.words_List[7], h.Component<Game_Controller>("Game_Controller").word);
        Assert.Single(h.Engine.FindObjectsOfType<NextQuiz>());
        Assert.Equal(new Vector3(0, 0, -10), Screens.Position(h, "Main Camera"));
        Assert.Equal("startScene", h.Component<Animation>("Main Camera").CurrentClip);
    }

    [Fact]
    public void Level_choice_requests_the_reload_then_moves_the_camera_and_plays_the_clip()
    {
        using var h = new GameHarness();
        h.Store.SetString(SaveKeys.SelectedCategory, "Food");
        Screens.ReloadAt(h, Navigation.LevelsX);
        var entry = Screens.LevelGrid(h).Find("12")!;
        var camera = h.Get("Main Camera");

        // Called directly instead of through a tap, so no frame runs in between and the reload can
        // still be seen pending. The camera held here belongs to the scene about to be replaced,
        // and it must already be moved and playing.
        entry.GetComponent<RefreshQuizSelectionLevels>()!.setLevelSelected();

        Assert.Equal(12, h.Run.levelSelected);
        Assert.True(h.Engine.ReloadPending);
        Assert.Equal(new Vector3(0, 0, -10), camera.Position);
        Assert.True(camera.GetComponent<Animation>()!.IsPlaying("startScene"));
    }

    /// <summary>A level opened at start-up, as the command line's --open does, then left for the level selection.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_opened_at_start_up_goes_back_to_its_own_category_grid(bool byEscape)
    {
        using var w = new Puzzle.PuzzleWorld(["CAT", "DOG", "OWL"], level: 1);
        // Opening the level has to store its category: without that key a reload at the level
        // selection builds no grid.
        Assert.Equal(Puzzle.PuzzleWorld.Category, w.Store.GetString(SaveKeys.SelectedCategory, ""));

        if (byEscape)
        {
            w.H.Frame(input => input.KeyDown(Platform.Input.Key.Escape));
            w.H.Frame(input => input.KeyUp(Platform.Input.Key.Escape));
        }
        else
        {
            w.H.Tap("GoMenuButton");
        }

        w.H.Step();
        Assert.Equal(Navigation.LevelsX, Screens.CameraX(w.H));
        Assert.Equal(3, Screens.LevelGrid(w.H).ChildCount);
        Assert.Equal("Test", w.H.Text("QUIZ_SELECTION/Canvas/TopBox/Title"));
        Assert.Equal("0/3", w.H.Text("QUIZ_SELECTION/Canvas/TopBox/SolvedWords/TotalSolvedWords"));
    }

    /// <summary>
    /// Opening a level from the start (a designer trying out content) opens it whether its category is open or
    /// still locked; for a locked one a line says so.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void Opening_a_level_at_the_start_opens_it_also_in_a_locked_category_and_says_so(int unlockAt, bool locked)
    {
        // The full name is needed because this namespace has its own FixtureAssets, built from
        // categories instead of words and an edit. With nothing solved, a threshold of 0 leaves
        // the category open and 5 locks it.
        using var fixture = new PicQuiz.Game.Tests.FixtureAssets(["CAT", "DOG"], c => c["howManyQuizSolvedNeedToUnlock"] = unlockAt);
        using var h = GameHarness.OpenLevel("Words_Database", 1, assetsDir: fixture.Root);

        var controller = h.Component<Game_Controller>("Game_Controller");
        // Levels count from zero, so level 1 is the second word. Places without a field are null,
        // hence the count of the others: three for DOG.
        Assert.Equal("DOG", controller.word);
        Assert.Equal(3, controller.AnswerFieldObjects.Count(f => f != null));
        var lines = h.LogLines.Where(l => l.Text.Contains("is locked", StringComparison.Ordinal)).ToList();
        Assert.Equal(locked ? 1 : 0, lines.Count);
        if (locked)
        {
            Assert.Contains("'Words_Database'", lines[0].Text, StringComparison.Ordinal);
            Assert.Contains("5 solved words", lines[0].Text, StringComparison.Ordinal);
        }
    }
}
