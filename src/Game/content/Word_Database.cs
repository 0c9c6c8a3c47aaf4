using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>
/// One word category: its words in the 14 language slots, a picture per word, information texts, display
/// names, coin amounts, unlock threshold, and the in-memory copy of its solved-word array. The category's
/// name is the name of the object it sits on (a child of "DATABASES").
/// </summary>
/// <remarks>
/// The content arrays are read, never written, so every copy of the category shares them with the scene
/// (<see cref="SharedOnCopyAttribute"/>); only the solved-word array is the copy's own.
/// When its object is created the category set-up runs: it creates or reconciles the category's saved
/// state and loads the solved-word array. Every scene load runs it again.
/// </remarks>
public sealed class Word_Database : Component
{
    [SharedOnCopy]
    public string[,] uiTextsLang = UiTexts.Build();
    public int howManyQuizSolvedNeedToUnlock = 0;
    [SharedOnCopy]
    public string[] nameOfCategory = Empty(14);
    [SharedOnCopy]
    public string[] words_List = Empty(1);
    [SharedOnCopy]
    public Sprite?[] image = new Sprite?[1];
    public bool[] solvedWords = new bool[1];
    public int coinsWinedByWord = 5;
    public int coinsToShowOneLetter = 2;
    public int coinsToSolveWord = 8;
    public int startWithCoins = 20;
    public bool showInfoLaterOfSolveWord = false;
    [SharedOnCopy]
    public string[] languagesName = Empty(1);
    [SharedOnCopy]
    public string[] language1 = Empty(1);
    [SharedOnCopy]
    public string[] language2 = Empty(1);
    [SharedOnCopy]
    public string[] language3 = Empty(1);
    [SharedOnCopy]
    public string[] language4 = Empty(1);
    [SharedOnCopy]
    public string[] language5 = Empty(1);
    [SharedOnCopy]
    public string[] language6 = Empty(1);
    [SharedOnCopy]
    public string[] language7 = Empty(1);
    [SharedOnCopy]
    public string[] language8 = Empty(1);
    [SharedOnCopy]
    public string[] language9 = Empty(1);
    [SharedOnCopy]
    public string[] language10 = Empty(1);
    [SharedOnCopy]
    public string[] language11 = Empty(1);
    [SharedOnCopy]
    public string[] language12 = Empty(1);
    [SharedOnCopy]
    public string[] language13 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord0 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord1 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord2 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord3 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord4 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord5 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord6 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord7 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord8 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord9 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord10 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord11 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord12 = Empty(1);
    [SharedOnCopy]
    public string[] languageInfoWord13 = Empty(1);

    /// <summary>The category name: the name of the object the database sits on.</summary>
    public string CategoryName => gameObject.Name;

    /// <summary>The word list of a language index 0..13, or null for any other index.</summary>
    public string[]? WordList(int language) => language switch
    {
        0 => words_List,
        1 => language1,
        2 => language2,
        3 => language3,
        4 => language4,
        5 => language5,
        6 => language6,
        7 => language7,
        8 => language8,
        9 => language9,
        10 => language10,
        11 => language11,
        12 => language12,
        13 => language13,
        _ => null,
    };

    /// <summary>The information list of a language index 0..13, or null for any other index.</summary>
    public string[]? InfoList(int language) => language switch
    {
        0 => languageInfoWord0,
        1 => languageInfoWord1,
        2 => languageInfoWord2,
        3 => languageInfoWord3,
        4 => languageInfoWord4,
        5 => languageInfoWord5,
        6 => languageInfoWord6,
        7 => languageInfoWord7,
        8 => languageInfoWord8,
        9 => languageInfoWord9,
        10 => languageInfoWord10,
        11 => languageInfoWord11,
        12 => languageInfoWord12,
        13 => languageInfoWord13,
        _ => null,
    };

    /// <summary>Interface text number <paramref name="k"/> of the current language ("" outside the table).</summary>
    public string T(int k)
    {
        var lang = PlayerPrefs.GetInt(SaveKeys.Language);
        return lang is >= 0 and < UiTexts.Languages && k is >= 0 and < UiTexts.Texts ? uiTextsLang[lang, k] ?? "" : "";
    }

    /// <summary>Number of solved words of the category.</summary>
    public int SolvedCount()
    {
        var n = 0;
        foreach (var s in solvedWords)
        {
            if (s)
            {
                n++;
            }
        }

        return n;
    }

    private PlayerPrefsArray PlayerPrefsArray => new(PlayerPrefs);

    /// <summary>The category set-up.</summary>
    public override void Awake()
    {
        var name = CategoryName;
        if (PlayerPrefs.HasKey(SaveKeys.LevelWord))
        {
            PlayerPrefs.SetInt(SaveKeys.LevelWord, 1);
        }

        if (!PlayerPrefs.HasKey(SaveKeys.Coins))
        {
            PlayerPrefs.SetInt(SaveKeys.Coins, startWithCoins);
        }

        if (PlayerPrefs.HasKey(SaveKeys.ClickedFacebookButton))
        {
            World.Destroy(World.Find("MENU")?.Find("LikeFacebookButton"));
        }

        var keys = CategoryKeys.Of(GameRun.Of(World.Engine), name);
        if (PlayerPrefs.HasKey(keys.FirstTime))
        {
            solvedWords = ReadSolved(keys, name);
        }
        else
        {
            // Array before flag, in one committed group: a flag never stands without its array.
            solvedWords = Resized(solvedWords, words_List.Length);
            using var group = PlayerPrefs.Group();
            PlayerPrefsArray.SetBoolArray(keys.Solved, solvedWords);
            PlayerPrefs.SetInt(keys.FirstTime, 1);
        }
    }

    /// <summary>
    /// The stored solved words, repaired to the category's length. When no write has changed the store since this
    /// category last read them in the run, a copy of what was read then: the same array, without a look-up per word.
    /// </summary>
    private bool[] ReadSolved(CategoryKeys keys, string name)
    {
        var store = World.Engine.Store;
        if (keys.LastRead is var (kept, from, at) && from == store && at >= 0 && at == store.Changes && kept.Length == words_List.Length)
        {
            return (bool[])kept.Clone();
        }

        var solved = PlayerPrefsArray.GetBoolArray(keys.Solved, words_List.Length, out var damaged);
        if (damaged != null)
        {
            Log.Error($"the solved words of category {name} have a stored length that cannot be right ({damaged}); it is rebuilt from the category's {words_List.Length} words, the solved words kept");
        }

        if (solved.Length != words_List.Length || damaged != null)
        {
            solved = Resized(solved, words_List.Length);
            PlayerPrefsArray.SetBoolArray(keys.Solved, solved);
        }

        keys.LastRead = ((bool[])solved.Clone(), store, store.Changes);
        return solved;
    }

    private static bool[] Resized(bool[] source, int length)
    {
        if (source.Length == length)
        {
            return source;
        }

        var result = new bool[length];
        Array.Copy(source, result, Math.Min(source.Length, length));
        return result;
    }

    private static string[] Empty(int n)
    {
        var a = new string[n];
        Array.Fill(a, "");
        return a;
    }
}
