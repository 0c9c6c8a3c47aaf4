using System.Globalization;
using System.Numerics;
using System.Text;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.game;

/// <summary>The answer check, the win and the coin effect.</summary>
public sealed partial class Game_Controller
{
    /// <summary>The next-level button once it can be used: full yellow.</summary>
    private static readonly Colour NextUnlocked = new(33, 33.7f, 0, 1);

    private static readonly Colour NextSymbolUnlocked = new(33, 33, 33, 1);

    /// <summary>Seconds a congratulation window without information text stays.</summary>
    private const float CongratulationSeconds = 5f;

    /// <summary>Seconds a coin effect lives.</summary>
    private const float CoinEffectSeconds = 3f;

    /// <summary>Depth of the coin effect: in front of every window.</summary>
    private const float CoinEffectZ = -3.07f;

    /// <summary>Longest line of a wrapped information text, in characters.</summary>
    private const int InfoLineLength = 36;

    /// <summary>Judges the answer: the win when it equals the word, the wrong-answer feedback when every place is filled.</summary>
    public void ChecksWinOrLose()
    {
        var length = word.Length;
        if (!win && !noWord)
        {
            playerAnswerArray = new string[length];
            for (var i = 0; i < length; i++)
            {
                playerAnswerArray[i] = word[i] switch
                {
                    ' ' => " ",
                    '/' => "/",
                    _ => GetText(FieldAt(i)?.Find("Letter")),
                };
            }

            playerAnswer = string.Concat(playerAnswerArray);
            if (string.Equals(playerAnswer, word, StringComparison.Ordinal))
            {
                WinProcedure();
            }
        }

        // A word may end in a space or "/", which has no field: the last letter place stands for the end of the word.
        var last = LastLetterPlace();
        if (last >= 0 && GetText(FieldAt(last)?.Find("Letter")).Length > 0 && !win && lettersPressed == length)
        {
            var box = World.Find("GAME")?.Find("BoxAnswer")?.GetComponent<Animation>();
            box?.Play("loseAnswer");
            PlaySound(s => s.errorWord);
            if (box != null && box.isPlaying)
            {
                // Start the shake again from its beginning on every repeat.
                box.Rewind("loseAnswer");
            }
        }
    }

    /// <summary>Shows the coin effects that other steps asked for.</summary>
    public void ShowCoinsLogs()
    {
        if (addCoinsLog)
        {
            ShowCoinEffect();
            addCoinsLog = false;
        }

        if (quitCoinsLog)
        {
            ShowCoinEffect();
            quitCoinsLog = false;
        }
    }

    private void WinProcedure()
    {
        win = true;
        var window = congratulations != null ? World.Instantiate(congratulations) : null;
        var reward = wordDB?.coinsWinedByWord ?? 0;
        SetText(window?.Find("TextCoins"), "+" + reward.ToString(CultureInfo.InvariantCulture));
        // A word without a fact (a pack's fact column may be empty) gets the short window, not a blank card.
        var fact = wordDB != null && wordDB.showInfoLaterOfSolveWord ? FactOfSolvedWord(wordDB) : null;
        if (wordDB != null && !string.IsNullOrWhiteSpace(fact))
        {
            var canvas = window?.Find("Canvas");
            SetText(canvas?.Find("ButtonNext")?.Find("Text"), wordDB.T(20));
            var infoText = canvas?.Find("Text");
            SetText(infoText, fact);
            ShowWrapped(infoText);
        }
        else if (window != null)
        {
            World.Destroy(window.Find("Canvas"));
            World.Destroy(window, CongratulationSeconds);
        }

        World.Find("GAME")?.Find("BoxAnswer")?.GetComponent<Animation>()?.Play("winAnswer");
        PlaySound(s => s.winQuiz);
        SetHitArea(buttonNext, true);
        SetSpriteColour(buttonNext, NextUnlocked);
        SetSpriteColour(buttonNext?.Find("Symbol"), NextSymbolUnlocked);

        if (wordDB != null)
        {
            RecordSolution(wordDB, window);
        }

        RefreshBoardCoins();
    }

    /// <summary>The fact of the word being solved in the player's language, or null when there is none.</summary>
    private string? FactOfSolvedWord(Word_Database db)
    {
        var info = db.InfoList(PlayerPrefs.GetInt(SaveKeys.Language));
        var level = Run.levelSelected;
        return info != null && level >= 0 && level < info.Length ? info[level] : null;
    }

    /// <summary>
    /// Pays a first solution, marks the word solved and completes the category. The coins, the solved-word
    /// array and the completion flag commit together: an interruption can neither pay a word twice nor mark
    /// it solved unpaid.
    /// </summary>
    private void RecordSolution(Word_Database db, SceneObject? window)
    {
        var level = Run.levelSelected;
        if (level < 0 || level >= db.solvedWords.Length)
        {
            Log.Error($"the solved word #{level} is not in category '{db.CategoryName}'; nothing is paid or saved");
            return;
        }

        var category = db.CategoryName;
        using var group = PlayerPrefs.Group();
        if (db.solvedWords[level])
        {
            SetText(window?.Find("TextCoins"), "+0");
        }
        else
        {
            PlayerPrefs.SetInt(SaveKeys.Coins, CoinMath.Add(PlayerPrefs.GetInt(SaveKeys.Coins), db.coinsWinedByWord));
            addCoinsLog = true;
        }

        db.solvedWords[level] = true;
        PlayerPrefsArray.SetBoolArray(CategoryKeys.Of(GameRun.Of(World.Engine), category).Solved, db.solvedWords);

        // A category completed once shows neither the all-done nor the rate window again.
        if (PlayerPrefs.HasKey(SaveKeys.AllLevelsDone + category))
        {
            return;
        }

        var solved = db.SolvedCount();
        if (solved == db.solvedWords.Length)
        {
            if (congratsAllLevelsDone != null)
            {
                var allDone = World.Instantiate(congratsAllLevelsDone);
                var title = allDone.Find("Title")?.GetComponent<TextBase>();
                if (title != null)
                {
                    title.text = GameTexts.Current(PlayerPrefs, GameTexts.CategoryComplete);
                }

            }

            PlayerPrefs.SetInt(SaveKeys.AllLevelsDone + category, 1);
        }

        if (!PlayerPrefs.HasKey(SaveKeys.RatedGame) && howOftenShowRateWindow != 0 && solved % howOftenShowRateWindow == 0 && rateGameWindow != null)
        {
            var rate = World.Instantiate(rateGameWindow);
            var panel = rate.Find("Window");
            SetText(panel?.Find("Text"), db.T(21) + db.T(22));
            SetText(panel?.Find("ButtonRateNow")?.Find("Text"), db.T(23));
            SetText(panel?.Find("ButtonLater")?.Find("Text"), db.T(24));
        }
    }

    /// <summary>A coin effect at the coin icon beside the game's counter, gone after a few seconds.</summary>
    private void ShowCoinEffect()
    {
        if (particleCoins == null)
        {
            return;
        }

        var coin = coinsPlayerGame?.Parent?.Find("Coin");
        var at = coin?.Position ?? Vector3.Zero;
        var effect = World.Instantiate(particleCoins, new Vector3(at.X, at.Y, CoinEffectZ), gameObject.Rotation);
        World.Destroy(effect, CoinEffectSeconds);
    }

    /// <summary>The answer field of character <paramref name="index"/>, or null for a space, "/" or a missing field.</summary>
    private SceneObject? FieldAt(int index) =>
        index >= 0 && index < instanciedAnswerFields.Length ? instanciedAnswerFields[index] : null;

    /// <summary>Index of the last character that has an answer field, or -1.</summary>
    private int LastLetterPlace()
    {
        for (var i = Math.Min(word.Length, instanciedAnswerFields.Length) - 1; i >= 0; i--)
        {
            if (instanciedAnswerFields[i] != null)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Texts have no automatic line breaks, so a long information text is shown broken into short lines by its
    /// child "Lines"; the text itself keeps the content as written.
    /// </summary>
    private static void ShowWrapped(SceneObject? infoText)
    {
        var lines = infoText?.Find("Lines");
        if (lines != null)
        {
            SetText(lines, Wrap(GetText(infoText), InfoLineLength));
        }
    }

    /// <summary>
    /// Breaks a text at spaces into lines of at most <paramref name="width"/> characters (a longer word stays
    /// whole), as even in length as that number of lines allows.
    /// </summary>
    internal static string Wrap(string text, int width)
    {
        var result = new StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0)
            {
                result.Append('\n');
            }

            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var lines = Lines(words, width);

            // The narrowest width that still needs no more lines spreads the words evenly.
            var total = string.Join(' ', words).Length;
            for (var w = Math.Max(1, (total + lines.Count - 1) / Math.Max(1, lines.Count)); w < width; w++)
            {
                var even = Lines(words, w);
                if (even.Count <= lines.Count)
                {
                    lines = even;
                    break;
                }
            }

            result.AppendJoin('\n', lines);
        }

        return result.ToString();
    }

    private static List<string> Lines(string[] words, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var w in words)
        {
            if (line.Length > 0 && line.Length + 1 + w.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(' ');
            }

            line.Append(w);
        }

        if (line.Length > 0 || lines.Count == 0)
        {
            lines.Add(line.ToString());
        }

        return lines;
    }
}
