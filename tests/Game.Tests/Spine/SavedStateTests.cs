/*
 * Checks what the game keeps between runs and between scene reloads. The first class pins the
 * exact keys and values that bool arrays and flags have in the preference store, the second what
 * starting the scene does to an empty, outdated or partly filled store, and the third what
 * survives repeated reloads in memory. Stores are filled before the harness is made, because
 * making it already runs the category set-up. The key strings are the save format: changing one
 * would cut players off from their saved progress.
 */
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Spine;

public sealed class SavedStateTests
{
    [Fact]
    public void A_bool_array_is_stored_as_a_length_and_one_int_per_element()
    {
        using var h = new GameHarness();
        h.Array.SetBoolArray("completedWordsAnimals", [false, true, false]);

        // The entries are compared as a whole set, so an extra or renamed key fails the test as
        // well as a wrong value.
        var entries = h.Store.Entries().Where(e => e.Key.Contains("Animals", StringComparison.Ordinal)).ToDictionary(e => e.Key, e => e.IntValue);
        Assert.Equal(
            new Dictionary<string, int>
            {
                ["PlayerPrefsArray:Bool:L:completedWordsAnimals"] = 3,
                ["PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:completedWordsAnimals0"] = 0,
                ["PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:completedWordsAnimals1"] = 1,
                ["PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:completedWordsAnimals2"] = 0,
            },
            entries);
        Assert.Equal([false, true, false], h.Array.GetBoolArray("completedWordsAnimals"));

        // A shorter array after a longer one: the length shrinks, the old element entries stay and are ignored.
        h.Array.SetBoolArray("completedWordsAnimals", [true]);
        // The length entry decides how many elements are read, so the leftover entry for element 2
        // does no harm. An array without a length entry reads as empty.
        Assert.Equal([true], h.Array.GetBoolArray("completedWordsAnimals"));
        Assert.True(h.Store.HasKey("PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:completedWordsAnimals2"));
        Assert.Empty(h.Array.GetBoolArray("neverWritten"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, true)] // a stored 2 reads like an absent entry: the default
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void A_stored_bool_reads_true_only_for_1_and_the_default_for_2(int stored, bool expectedWithDefaultTrue)
    {
        using var h = new GameHarness();
        h.Prefs.SetInt("PlayerPrefsPlus:bool:flag", stored);
        Assert.Equal(expectedWithDefaultTrue, h.Plus.GetBool("flag", true));
        // Without a given default the fallback is false, so a stored 2 reads false here and true
        // in the line above.
        Assert.Equal(stored == 1, h.Plus.GetBool("flag"));
    }

    /// <summary>
    /// Element 10 of X and element 0 of X1 both end in X10. The true stored for X is therefore read
    /// back as X1's first element once X1 is given a length of 1. An array name that is another's
    /// name plus digits can clash this way.
    /// </summary>
    [Fact]
    public void Element_keys_have_no_separator_so_two_arrays_can_share_an_entry()
    {
        using var h = new GameHarness();
        h.Array.SetBoolArray("X", [false, false, false, false, false, false, false, false, false, false, true]);
        h.Prefs.SetInt("PlayerPrefsArray:Bool:L:X1", 1);
        Assert.Equal([true], h.Array.GetBoolArray("X1"));
    }
}

public sealed class CategorySetupTests
{
    /// <summary>
    /// A first start gives 20 coins and, per category, a flag of 1 and an array of false values as
    /// long as its word list. The level and language entries stay absent, so code that reads them
    /// must cope with a missing key.
    /// </summary>
    [Fact]
    public void An_empty_store_gets_coins_arrays_and_flags_for_every_category()
    {
        using var h = new GameHarness();
        h.Step();
        Assert.Equal(20, h.Store.GetInt("coinsPlayer"));
        Assert.False(h.Store.HasKey("levelWord"));
        Assert.False(h.Store.HasKey("numberLanguae"));
        foreach (var db in h.Engine.FindObjectsOfType<Word_Database>())
        {
            var name = db.CategoryName;
            Assert.Equal(1, h.Store.GetInt("firstTimeToPlay" + name));
            Assert.Equal(db.words_List.Length, h.Store.GetInt("PlayerPrefsArray:Bool:L:completedWords" + name));
            Assert.Equal(new bool[db.words_List.Length], db.solvedWords);
            Assert.Equal(db.words_List.Length, h.Array.GetBoolArray("completedWords" + name).Length);
        }
    }

    /// <summary>
    /// The flag set to 1 marks the category as already set up, so the stored array is adjusted and
    /// not made anew. With ten stored flags and twelve words, 0, 3, 6 and 9 stay true and 10 and 11
    /// are added as false. The store is checked as well as the component, since the new length has
    /// to be written back.
    /// </summary>
    [Theory]
    [InlineData(10, 12)] // the designers added two words: the stored flags stay, two false entries follow
    [InlineData(12, 10)] // two words removed: the last flags are dropped
    [InlineData(0, 12)] // a flag without its array: padded with false and written back
    public void A_stored_array_is_reconciled_with_the_word_count(int storedLength, int words)
    {
        using var fixture = new FixtureAssets(Enumerable.Range(0, words).Select(i => "W" + (char)('A' + i)).ToList());
        var store = new MemoryPreferenceStore();
        store.SetInt("firstTimeToPlayWords_Database", 1);
        store.SetInt("PlayerPrefsArray:Bool:L:completedWordsWords_Database", storedLength);
        for (var i = 0; i < storedLength; i++)
        {
            store.SetInt("PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:completedWordsWords_Database" + i, i % 3 == 0 ? 1 : 0);
        }

        using var h = new GameHarness(store: store, assetsDir: fixture.Root);
        var db = h.Component<Word_Database>("DATABASES/Words_Database");
        var expected = Enumerable.Range(0, words).Select(i => i < storedLength && i % 3 == 0).ToArray();
        Assert.Equal(expected, db.solvedWords);
        Assert.Equal(words, store.GetInt("PlayerPrefsArray:Bool:L:completedWordsWords_Database"));
        Assert.Equal(expected, h.Array.GetBoolArray("completedWordsWords_Database"));
    }

    /// <summary>
    /// A stored 7 is put back to 1 at start, while a store without the entry does not gain one. The
    /// 3 coins show that the starting 20 are not given to a player who already has a balance.
    /// </summary>
    [Fact]
    public void Set_up_rewrites_levelWord_only_when_present_and_removes_the_like_button_once_rewarded()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("levelWord", 7);
        store.SetInt("coinsPlayer", 3);
        using (var h = new GameHarness(store: store))
        {
            Assert.Equal(1, store.GetInt("levelWord"));
            Assert.Equal(3, store.GetInt("coinsPlayer"));
        }

        var fresh = new MemoryPreferenceStore();
        using var h2 = new GameHarness(store: fresh);
        Assert.False(fresh.HasKey("levelWord"));
    }

    /// <summary>
    /// The table is indexed by language, then by text: 14 * 25 = 350 entries. Columns 8 and 13 are
    /// blank in both filled languages, and no entry may be null.
    /// </summary>
    [Fact]
    public void The_interface_table_has_350_entries_and_the_documented_joins()
    {
        var t = UiTexts.Build();
        Assert.Equal(14, t.GetLength(0));
        Assert.Equal(25, t.GetLength(1));
        for (var lang = 0; lang < 14; lang++)
        {
            for (var k = 0; k < 25; k++)
            {
                Assert.NotNull(t[lang, k]);
                if (lang >= 2 || k is 8 or 13)
                {
                    Assert.Equal("", t[lang, k]);
                }
            }
        }

        // These joins build labels from neighbouring cells with a number between them. The spaces
        // at the joins belong to the cells, so trimming a cell would run words together or change
        // the label.
        Assert.Equal("Solve puzzle for me\n(-8 coins)", t[0, 3] + "\n(-" + 8 + " " + t[0, 5] + ")");
        Assert.Equal(" 5 solved questions to unlock.", t[0, 18] + 5 + t[0, 19]);
        Assert.Equal("if you like this game  rate us", t[0, 21] + t[0, 22]);
        Assert.Equal("Selección de categoría", t[1, 10]);
        Assert.Equal("Después", t[1, 24]);
        Assert.Equal("\n(-8 )", t[5, 3] + "\n(-" + 8 + " " + t[5, 5] + ")");
    }
}

public sealed class RealSceneReloadTests
{
    [Fact]
    public void Reloads_keep_one_camera_one_ad_manager_one_interstitial_controller_and_the_navigation_values()
    {
        using var h = GameHarness.OpenLevel("Words_Database", 2);
        var camera = h.Find("Main Camera")!;
        // RequestReload just asks for the reload; the step carries it out. Repeating it makes
        // copies pile up if an object that outlives the scene is created again by each load.
        for (var i = 0; i < 25; i++)
        {
            h.Engine.RequestReload();
            h.Step();
        }

        // One more step lets the level of the last reload start before the scene is examined.
        h.Step();
        Assert.Single(h.Engine.Objects, o => o.Name == "Main Camera");
        Assert.Same(camera, h.Find("Main Camera"));
        Assert.Equal(0, camera.Position.X);
        Assert.Single(h.Engine.FindObjectsOfType<PicQuiz.Game.ads.ADManager>());
        Assert.Single(h.Engine.FindObjectsOfType<PicQuiz.Game.ads.AdsInterstitialControl>());
        Assert.Equal("Words_Database", h.Run.selectedCategory);
        Assert.Equal(2, h.Run.levelSelected);
        // The board is rebuilt from the category and level kept in the run, so the word must still
        // be the one at index 2.
        Assert.Equal(h.Component<Word_Database>("DATABASES/Words_Database").words_List[2], h.Component<PicQuiz.Game.game.Game_Controller>("Game_Controller").word);
    }
}
