/*
 * Counts how often solved-word flags are read from the store and checks that a category skips the
 * reading only when the store reports no change. CountingStore wraps an in-memory store and either
 * passes on its change count or gives a constant -1, with which each load has to read again. The
 * tests write to the store, reload the category screen, and then look at the number of reads, the
 * category's solvedWords and the text on its entry.
 */
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Screens;

/// <summary>
/// A category reads its solved words from the store at every scene load unless no write has changed the store
/// since it last read them; what the screens show is the same either way.
/// </summary>
public sealed class SolvedWordReadTests
{
    /// <summary>
    /// The word counts add up to 6 + 5 + 4 + 3 = 18, one flag read for each word, which is the
    /// number expected of a full reading.
    /// </summary>
    private static readonly FixtureCategory[] Categories =
    [
        new("Words_Database", 6), new("Food", 5), new("Home", 4), new("Travel", 3),
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Solved_words_are_read_again_only_after_a_change_in_the_store(bool counted)
    {
        using var assets = new FixtureAssets(Categories);
        var store = new CountingStore(counted);
        using var h = new GameHarness(store: store, assetsDir: assets.Root);
        h.Step(2);
        // This reload comes before the counter is set to zero, so the first reading of the flags
        // is not counted.
        Screens.ReloadAt(h, Navigation.CategoriesX);

        store.SolvedReads = 0;
        Screens.ReloadAt(h, Navigation.CategoriesX);
        // With a change count nothing was written since the last load and no flag is read; without
        // one all 18 are read again.
        Assert.Equal(counted ? 0 : 18, store.SolvedReads);

        h.Prefs.SetInt("unrelated", 3);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        // The counter was not reset. The uncounted store goes from 18 to 36 and the counted one
        // from 0 to 18, so both have read 18 more. A write to any key is enough, because the count
        // is that of the whole store.
        Assert.Equal(18, store.SolvedReads - (counted ? 0 : 18));

        Screens.SaveSolved(h, "Food", 1, 2);
        // Reset after the save, so that only reads made by the reload are counted.
        store.SolvedReads = 0;
        Screens.ReloadAt(h, Navigation.CategoriesX);
        Assert.Equal(18, store.SolvedReads);
        Assert.Equal("2/5", Screens.CategoryList(h).Find("Food")!.Find("NumberSolved")!.GetComponent<CanvasText>()!.text);
        Assert.Equal([false, true, true, false, false], h.Get("DATABASES/Food").GetComponent<Word_Database>()!.solvedWords);

        // A kept copy is the category's own: changing the live array does not change what the next load shows.
        h.Get("DATABASES/Food").GetComponent<Word_Database>()!.solvedWords[0] = true;
        // The test has written nothing to the store since the last load, so the first flag must
        // come back as false, whether it is taken from the kept copy or read again.
        Screens.ReloadAt(h, Navigation.CategoriesX);
        Assert.Equal([false, true, true, false, false], h.Get("DATABASES/Food").GetComponent<Word_Database>()!.solvedWords);
        Assert.Equal("2/5", Screens.CategoryList(h).Find("Food")!.Find("NumberSolved")!.GetComponent<CanvasText>()!.text);
    }

    [Fact]
    public void A_damaged_length_is_repaired_once_and_the_words_kept()
    {
        using var assets = new FixtureAssets(Categories);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step(2);
        Screens.SaveSolved(h, "Home", 3);
        // Only the stored length is spoiled, and only after the save, so the flags themselves are
        // still there to be recovered.
        h.Prefs.SetInt(PlayerPrefsArray.LengthKey("Bool", SaveKeys.CompletedWords + "Home"), -5);
        Screens.ReloadAt(h, Navigation.CategoriesX);
        // The second reload must find the repaired length. If it still met -5, the error would be
        // reported twice and the check for a single one would fail.
        Screens.ReloadAt(h, Navigation.CategoriesX);

        Assert.Equal([false, false, false, true], h.Get("DATABASES/Home").GetComponent<Word_Database>()!.solvedWords);
        Assert.Equal(4, h.Prefs.GetInt(PlayerPrefsArray.LengthKey("Bool", SaveKeys.CompletedWords + "Home")));
        Assert.Single(h.Errors, e => e.Contains("category Home", StringComparison.Ordinal));
    }

    /// <summary>An in-memory store that counts reads of solved-word flags, and counts its changes or not.</summary>
    private sealed class CountingStore(bool counted) : IPreferenceStore
    {
        /// <summary>
        /// All calls end up here, writes included, so its change count moves with each write that
        /// counts as a change.
        /// </summary>
        private readonly MemoryPreferenceStore _inner = new();

        public int SolvedReads { get; set; }

        public string? FilePath => null;

        public bool IsPersistent => false;

        /// <summary>
        /// The constant -1 never moves, so it cannot show that the store is unchanged.
        /// </summary>
        public long Changes => counted ? _inner.Changes : -1;

        public bool HasKey(string key) => _inner.HasKey(key);

        public int GetInt(string key, int defaultValue = 0)
        {
            // Matches the full prefix of a solved-word flag, so other numbers read during a load,
            // such as the language, are not counted.
            if (key.StartsWith(PlayerPrefsPlus.BoolPrefix + PlayerPrefsArray.BoolElementPrefix + SaveKeys.CompletedWords, StringComparison.Ordinal))
            {
                SolvedReads++;
            }

            return _inner.GetInt(key, defaultValue);
        }

        public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public IDisposable BeginGroup() => _inner.BeginGroup();

        public IReadOnlyList<PreferenceEntry> Entries() => _inner.Entries();

        public void Dispose() => _inner.Dispose();
    }
}
