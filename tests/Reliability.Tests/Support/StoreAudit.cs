using System.Globalization;
using PicQuiz.Game.content;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>The rules every saved store must follow, whatever moment it was left in.</summary>
internal static class StoreAudit
{
    public static string LengthKey(string category) => PlayerPrefsArray.BoolLengthPrefix + SaveKeys.CompletedWords + category;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> ElementKeys = new();

    /// <summary>The store key of element <paramref name="i"/> of a category's solved-word array (made once, then reused).</summary>
    public static string ElementKey(string category, int i) => ElementKeys.GetOrAdd(
        (category, i),
        static k => PlayerPrefsPlus.BoolPrefix + PlayerPrefsArray.BoolElementPrefix + SaveKeys.CompletedWords + k.Item1 + k.Item2.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The solved-word array of a category as stored, after checking its shape: the array and its set-up flag
    /// come together, its length entry equals the category's word count, and every element is there as 0 or 1.
    /// Returns null when the category is not set up yet.
    /// </summary>
    public static bool[]? SolvedArray(IStoreReader store, CategoryInfo category, List<string> problems)
    {
        var flag = store.Has(SaveKeys.FirstTimeToPlay + category.Name);
        var length = store.Int(LengthKey(category.Name));
        if (!flag)
        {
            if (length != null)
            {
                problems.Add($"{category.Name}: the solved-word array is there without its set-up flag");
            }

            return null;
        }

        if (length != category.Words.Length)
        {
            problems.Add($"{category.Name}: the length entry is {length?.ToString(CultureInfo.InvariantCulture) ?? "absent"}, the category has {category.Words.Length} words");
            return null;
        }

        var solved = new bool[category.Words.Length];
        for (var i = 0; i < solved.Length; i++)
        {
            var v = store.Int(ElementKey(category.Name, i));
            if (v is not (0 or 1))
            {
                problems.Add($"{category.Name}: element {i} is {v?.ToString(CultureInfo.InvariantCulture) ?? "absent"}");
            }

            solved[i] = v == 1;
        }

        var done = store.Has(SaveKeys.AllLevelsDone + category.Name);
        if (done != solved.All(s => s))
        {
            problems.Add($"{category.Name}: the all-done flag is {(done ? "set" : "absent")} with {solved.Count(s => s)} of {solved.Length} words solved");
        }

        return solved;
    }

    /// <summary>Shape problems of every category's saved state (empty when the store is consistent).</summary>
    public static List<string> Shape(IStoreReader store, IEnumerable<CategoryInfo> categories)
    {
        var problems = new List<string>();
        foreach (var c in categories)
        {
            SolvedArray(store, c, problems);
        }

        if (store.Int(SaveKeys.Coins) is < 0)
        {
            problems.Add($"the coin balance is {store.Int(SaveKeys.Coins)}");
        }

        return problems;
    }
}
