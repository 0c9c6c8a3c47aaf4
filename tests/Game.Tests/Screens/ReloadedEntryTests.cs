/*
 * Reloads the scene at the category selection and compares what the rebuilt list shows with the
 * saved solved words and language. Each test steps a few frames first, then changes the store and
 * calls Screens.ReloadAt, which makes the change visible. One test compares whole JSON dumps of
 * the list, the other reads single texts of an entry.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Automation;

namespace PicQuiz.Game.Tests.Screens;

/// <summary>The category list a reload rebuilds shows the saved state and the language, however many reloads came before.</summary>
public sealed class ReloadedEntryTests
{
    /// <summary>
    /// Thresholds are chosen around Food's five words: one solved word is still short of Travel's
    /// 2, while two solved words reach it and make 40 percent.
    /// </summary>
    private static readonly FixtureCategory[] Categories =
    [
        new("Words_Database", 6), new("Food", 5), new("Home", 4, Threshold: 1), new("Travel", 3, Threshold: 2),
    ];

    [Fact]
    public void After_many_reloads_the_category_list_dumps_as_after_the_first()
    {
        using var assets = new FixtureAssets(Categories);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step(3);
        Screens.SaveSolved(h, "Food", 0);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        // The same 60 frames run before the second dump, so both are taken at an equal time after
        // their last reload and animation cannot make them differ.
        h.Step(60);
        var first = ListDump(h);

        for (var i = 0; i < 12; i++)
        {
            Screens.ReloadAt(h, Navigation.CategoriesX);
        }

        h.Step(60);
        Assert.Equal(first, ListDump(h));
        // Equal dumps could both be wrong, so the solved word is checked on its own.
        Assert.Equal("1/5", Screens.CategoryList(h).Find("Food")!.Find("NumberSolved")!.GetComponent<Platform.Components.CanvasText>()!.text);
    }

    [Fact]
    public void The_entry_texts_kept_for_the_run_follow_the_language_and_the_solved_words()
    {
        using var assets = new FixtureAssets(Categories);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step(3);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        string Porcent(string category) => Screens.CategoryList(h).Find(category)!.FindPath("PorcentBar/Porcent")!.GetComponent<Platform.Components.CanvasText>()!.text;
        // Rows of this table are languages, 0 for English and 1 for Spanish. Columns 18 and 19
        // stand before and after the threshold in a locked entry's text.
        var table = h.Get("DATABASES/Travel").GetComponent<Word_Database>()!.uiTextsLang;
        var english = Porcent("Travel");
        Assert.Equal(table[0, 18] + "2" + table[0, 19], english);

        SwitchToSpanish(h);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        Assert.Equal(table[1, 18] + "2" + table[1, 19], Porcent("Travel"));
        Assert.NotEqual(english, Porcent("Travel"));

        Screens.SaveSolved(h, "Food", 0, 1);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        Assert.Equal("40%", Porcent("Food"));
        // Two solved words meet Travel's threshold, so its locked text gives way to its own
        // percentage, 0 of 3.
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
            if (path.StartsWith("CATEGORY_SELECTION", StringComparison.Ordinal) || path.StartsWith("DATABASES", StringComparison.Ordinal))
            {
                // A JSON node can have only one parent, so adding it without a clone would throw.
                kept.Add(o.DeepClone());
            }
        }

        return kept.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    private static void SwitchToSpanish(GameHarness h)
    {
        h.Prefs.SetInt(SaveKeys.Language, 1);
        h.Prefs.SetString(SaveKeys.LanguageName, "Español");
    }
}
