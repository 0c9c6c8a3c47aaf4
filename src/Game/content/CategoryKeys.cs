using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>The store keys of one category's saved state: its first-run flag and its solved-word array.</summary>
public sealed class CategoryKeys
{
    public CategoryKeys(string category)
    {
        FirstTime = SaveKeys.FirstTimeToPlay + category;
        Solved = new BoolArrayKeys(SaveKeys.CompletedWords + category);
    }

    /// <summary>Set once the category's saved state was first made.</summary>
    public string FirstTime { get; }

    /// <summary>The category's solved words, one flag per word.</summary>
    public BoolArrayKeys Solved { get; }

    /// <summary>
    /// A copy of the solved words as last read (and repaired) in this run, with the store they were read from and
    /// its count of changes just after, or null when there is none.
    /// </summary>
    public (bool[] Solved, IPreferenceStore Store, long Changes)? LastRead { get; set; }

    /// <summary>The keys of <paramref name="category"/> in a run, made on first use.</summary>
    public static CategoryKeys Of(GameRun run, string category)
    {
        if (!run.CategoryKeys.TryGetValue(category, out var keys))
        {
            keys = new CategoryKeys(category);
            run.CategoryKeys[category] = keys;
        }

        return keys;
    }
}
