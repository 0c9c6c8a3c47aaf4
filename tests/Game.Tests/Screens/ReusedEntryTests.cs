/*
 * Checks that a game which builds list entries out of released copies looks just like one which
 * builds them new. The first test runs two games in lock step, one with copy reuse switched off,
 * and compares their scene dumps after each frame. The other two use a single game and check what
 * the category list shows after repeated reloads and after changes of language and solved words. A
 * change is made through the preferences or the "DATABASES" tree and needs a reload before the
 * entries show it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.Tests.Screens;

/// <summary>
/// The category list and the level grid make their entries into the objects of the entries the last reload
/// destroyed. Nothing of that may show: the scene dump is the same, at every frame, as that of a game that
/// makes every entry new.
/// </summary>
public sealed class ReusedEntryTests
{
    /// <summary>
    /// Home opens at one solved word and Travel at two, so saving one and then two Food words
    /// unlocks them one after the other.
    /// </summary>
    private static readonly FixtureCategory[] Categories =
    [
        new("Words_Database", 6), new("Food", 5), new("Home", 4, Threshold: 1), new("Travel", 3, Threshold: 2),
    ];

    /// <summary>The changes between reloads that must show in the rebuilt entries.</summary>
    private static readonly (string Name, Action<GameHarness> Change, float X)[] Session =
    [
        ("nothing", _ => { }, Navigation.CategoriesX),
        ("nothing again", _ => { }, Navigation.CategoriesX),
        ("a solved word, which unlocks a category", h => Screens.SaveSolved(h, "Food", 0), Navigation.CategoriesX),
        ("a second, which unlocks the next", h => Screens.SaveSolved(h, "Food", 0, 3), Navigation.CategoriesX),
        ("a language change", SwitchToSpanish, Navigation.CategoriesX),
        ("a pack's category added", h => AddCategory(h, "Words_Database", "Pack_Animals"), Navigation.CategoriesX),
        ("the level grid", h => h.Prefs.SetString(SaveKeys.SelectedCategory, "Words_Database"), Navigation.LevelsX),
        ("a word solved in the grid", h => Screens.SaveSolved(h, "Words_Database", 2), Navigation.LevelsX),
        ("another category's grid", h => h.Prefs.SetString(SaveKeys.SelectedCategory, "Travel"), Navigation.LevelsX),
        ("the added category gone", h => RemoveCategory(h, "Pack_Animals"), Navigation.CategoriesX),
        ("the menu", _ => { }, Navigation.MenuX),
    ];

    /// <summary>
    /// The eleven steps of the session build on each other, so their order matters: a category can
    /// be removed only after it was added. With the three opening frames this makes 3 + 11 × 5 = 58
    /// compared frames.
    /// </summary>
    [Fact]
    public void The_dump_at_every_frame_is_that_of_a_game_making_new_entries()
    {
        using var assets = new FixtureAssets(Categories);
        using var reusing = new GameHarness(assetsDir: assets.Root);
        using var making = new GameHarness(assetsDir: assets.Root);
        // Switched off before the first step, so the reference game steps with reuse off from its
        // first frame.
        making.Engine.ReusesCopies = false;

        // The draw list is built as in a window: drawing leaves its marks on what it draws (a text's shown form).
        reusing.Engine.BuildRenderListWhenHeadless = true;
        making.Engine.BuildRenderListWhenHeadless = true;
        // Free copies are counted per template. This one belongs to the category entries, so the
        // count below leaves out those of other templates.
        var template = reusing.Find("Category_Selection_Controller")!.GetComponent<SelectCategory>()!.categoryTemplate!;

        var frames = 0;
        void StepBoth(int n)
        {
            // Both games advance by one frame before they are compared. Stepping one of them
            // further would make the dumps differ for reasons of time alone.
            for (var i = 0; i < n; i++)
            {
                reusing.Step();
                making.Step();
                frames++;
                // Comparing inside the loop catches a leftover that shows for a single frame and
                // is gone in the next.
                Assert.Equal(SceneDump.ToJson(making.Engine), SceneDump.ToJson(reusing.Engine));
            }
        }

        StepBoth(3);
        var reused = 0;
        foreach (var (name, change, x) in Session)
        {
            // Both games get the same change, and get it before the reload that has to pick it up.
            change(reusing);
            change(making);
            Navigation.MoveWithReload(reusing.World, x);
            Navigation.MoveWithReload(making.World, x);
            StepBoth(1);
            // Taken one frame after the move and compared with the count four frames later. The
            // fall is the number of copies taken up again: from 4 free to 0 adds 4.
            var free = reusing.Engine.FreeCopies(template);
            StepBoth(4);
            reused += free - reusing.Engine.FreeCopies(template);
            Assert.True(frames > 0, name);
        }

        Assert.Equal(Screens.CategoryList(making).ChildCount, Screens.CategoryList(reusing).ChildCount);
        // Four entries over five reloads, 20 in all, is the least accepted. Without this floor the
        // dumps could agree merely because nothing was reused.
        Assert.True(reused >= 4 * 5, $"{reused} entries made again");
        Assert.Empty(reusing.Errors);
    }

    [Fact]
    public void After_many_reloads_the_category_list_dumps_as_after_the_first()
    {
        using var assets = new FixtureAssets(Categories);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step(3);
        Screens.SaveSolved(h, "Food", 0);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        // Together with the two frames inside ReloadAt this dump is taken 62 frames after its
        // reload. The second dump below keeps the same distance, so anything that moves with time
        // stands at the same point in both.
        h.Step(60);
        var first = ListDump(h);

        for (var i = 0; i < 12; i++)
        {
            // Only two frames pass between these reloads, so entries are torn down soon after they
            // were made.
            Screens.ReloadAt(h, Navigation.CategoriesX);
        }

        h.Step(60);
        Assert.Equal(first, ListDump(h));
        // One of Food's five words is solved. Equal dumps alone would not show that the saved word
        // is in them.
        Assert.Equal("1/5", Screens.CategoryList(h).Find("Food")!.Find("NumberSolved")!.GetComponent<Platform.Components.CanvasText>()!.text);
    }

    [Fact]
    public void The_entry_texts_kept_for_the_run_follow_the_language_and_the_solved_words()
    {
        using var assets = new FixtureAssets(Categories);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step(3);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        // Looks the entry up afresh on each call, because a reload replaces the list and an object
        // held from before may no longer be in it.
        string Porcent(string category) => Screens.CategoryList(h).Find(category)!.FindPath("PorcentBar/Porcent")!.GetComponent<Platform.Components.CanvasText>()!.text;
        var table = h.Get("DATABASES/Travel").GetComponent<Word_Database>()!.uiTextsLang;
        var english = Porcent("Travel");
        // Nothing is solved yet, so Travel is locked and shows its threshold, 2, between two texts
        // of the language's row: row 0 for English, row 1 for Spanish.
        Assert.Equal(table[0, 18] + "2" + table[0, 19], english);

        SwitchToSpanish(h);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        Assert.Equal(table[1, 18] + "2" + table[1, 19], Porcent("Travel"));
        // Makes sure the two rows really differ. If they were equal, a text kept from the English
        // run would pass the check above.
        Assert.NotEqual(english, Porcent("Travel"));

        // Two solved words of five give Food 40%. They also meet Travel's threshold of 2, so its
        // text changes from the unlock message to its own progress, 0 of 3 words or 0%.
        Screens.SaveSolved(h, "Food", 0, 1);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        Assert.Equal("40%", Porcent("Food"));
        Assert.Equal("0%", Porcent("Travel"));
        Assert.Equal("2/5", Screens.CategoryList(h).Find("Food")!.Find("NumberSolved")!.GetComponent<Platform.Components.CanvasText>()!.text);
    }

    /// <summary>The dump's objects of the category screen and the categories, which a reload makes anew.</summary>
    private static string ListDump(GameHarness h)
    {
        var objects = JsonNode.Parse(SceneDump.ToJson(h.Engine))!["objects"]!.AsArray();
        var kept = new JsonArray();
        foreach (var o in objects)
        {
            var path = (string)o!["path"]!;
            // Matching by the start of the path takes in everything below the two roots and leaves
            // out the rest of the scene, such as the camera.
            if (path.StartsWith("CATEGORY_SELECTION", StringComparison.Ordinal) || path.StartsWith("DATABASES", StringComparison.Ordinal))
            {
                // A JSON node can have only one parent, and adding one that still sits in the
                // parsed array throws, so a copy is added.
                kept.Add(o.DeepClone());
            }
        }

        return kept.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>
    /// Writes the language's index and its name together, so the two stay in step. Entries already
    /// on the screen are not touched here.
    /// </summary>
    private static void SwitchToSpanish(GameHarness h)
    {
        h.Prefs.SetInt(SaveKeys.Language, 1);
        h.Prefs.SetString(SaveKeys.LanguageName, "Español");
    }

    /// <summary>A category more under "DATABASES" from the next reload on, as a pack read at launch adds one.</summary>
    private static void AddCategory(GameHarness h, string like, string name)
    {
        var databases = h.Engine.CurrentScene!.Roots.First(r => r.Name == "DATABASES");
        // The new category is a clone of an existing one and brings that one's content along; only
        // its name is its own, and RemoveCategory finds it by that name.
        var copy = SceneObjectCloner.ClonePrototype(databases.Find(like)!);
        copy.Name = name;
        copy.SetParent(databases, keepWorldPosition: false);
    }

    private static void RemoveCategory(GameHarness h, string name)
    {
        var databases = h.Engine.CurrentScene!.Roots.First(r => r.Name == "DATABASES");
        // Taking the category out of its parent is enough to drop it from the list. The name must
        // exist under "DATABASES", or the call on the missing object throws.
        databases.Find(name)!.SetParent(null, keepWorldPosition: false);
    }
}
