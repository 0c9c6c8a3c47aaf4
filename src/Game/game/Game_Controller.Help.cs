using PicQuiz.Game.content;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.game;

/// <summary>Paid help: the whole word, or one letter at a random empty place.</summary>
public sealed partial class Game_Controller
{
    /// <summary>A revealed letter's field and the tile it used up: white at 90 % opacity.</summary>
    private static readonly Colour Revealed = new(33.8f, 33.8f, 1, 0.9f);

    /// <summary>Writes the whole word into the answer fields, replacing what they hold, for <c>coinsToSolveWord</c>.</summary>
    /// <remarks>
    /// Tiles and <see cref="lettersPressed"/> stay as they are; the answer check that follows finds the word. A word
    /// without answer fields (one the board could not lay out) has nothing to solve and costs nothing, and so does
    /// a word already won: a second confirm window, opened by a quick second press, is confirmed over the solved word.
    /// </remarks>
    public void HelpSolveWord()
    {
        if (win || wordDB == null || !HasAnswerField())
        {
            return;
        }

        var price = wordDB.coinsToSolveWord;
        if (PlayerPrefs.GetInt(SaveKeys.Coins) < price)
        {
            return;
        }

        PlaySound(s => s.buyHelp);
        for (var i = 0; i < word.Length; i++)
        {
            if (word[i] is ' ' or '/')
            {
                continue;
            }

            var letter = FieldAt(i)?.Find("Letter");
            SetText(letter, word[i].ToString());
            SetText(letter?.Find("LetterShadow"), word[i].ToString());
        }

        PlayerPrefs.SetInt(SaveKeys.Coins, CoinMath.Subtract(PlayerPrefs.GetInt(SaveKeys.Coins), price));
        quitCoinsLog = true;
        RefreshBoardCoins();
    }

    /// <summary>Reveals the letter of one random empty letter place for <c>coinsToShowOneLetter</c>.</summary>
    /// <remarks>
    /// The place is drawn among all places of the word until an empty letter place comes up; every draw plays
    /// the purchase sound. The reveal ends without charge when no empty letter place is left, also when
    /// <see cref="lettersPressed"/> falls short of the word's length (a word with more than one "/"), and once the
    /// word is won.
    /// </remarks>
    public void HelpAddLetter()
    {
        if (win || wordDB == null)
        {
            return;
        }

        var length = word.Length;
        var price = wordDB.coinsToShowOneLetter;
        int r;
        while (true)
        {
            if (lettersPressed >= length || !HasEmptyLetterPlace())
            {
                return;
            }

            if (PlayerPrefs.GetInt(SaveKeys.Coins) < price)
            {
                return;
            }

            PlaySound(s => s.buyHelp);
            r = World.Random.Range(0, length);
            if (word[r] is not ('/' or ' ') && IsEmptyPlace(r))
            {
                break;
            }
        }

        var field = FieldAt(r)!;
        var character = word[r].ToString();
        var letter = field.Find("Letter");
        SetText(letter, character);
        SetText(letter?.Find("LetterShadow"), character);
        SetHitArea(field, false);
        PlayerPrefs.SetInt(SaveKeys.Coins, CoinMath.Subtract(PlayerPrefs.GetInt(SaveKeys.Coins), price));
        SetSpriteColour(field, Revealed);

        // The first free tile showing the letter is used up with it; if the player holds them all, none is.
        foreach (var tile in instanciedButtons)
        {
            var hitArea = tile?.GetComponent<Platform.Components.HitArea>();
            if (tile != null && hitArea != null && hitArea.enabled && GetText(tile.Find("Letter")) == character)
            {
                SetSpriteColour(tile, Revealed);
                hitArea.enabled = false;
                break;
            }
        }

        lettersPressed++;
        ChecksWinOrLose();
        quitCoinsLog = true;
        RefreshBoardCoins();
    }

    /// <summary>True when character <paramref name="index"/> has an answer field whose letter is empty.</summary>
    private bool IsEmptyPlace(int index)
    {
        var field = FieldAt(index);
        return field != null && GetText(field.Find("Letter")).Length == 0;
    }

    private bool HasAnswerField()
    {
        for (var i = 0; i < word.Length; i++)
        {
            if (word[i] is not (' ' or '/') && FieldAt(i) != null)
            {
                return true;
            }
        }

        return false;
    }

    private bool HasEmptyLetterPlace()
    {
        for (var i = 0; i < word.Length; i++)
        {
            if (word[i] is not (' ' or '/') && IsEmptyPlace(i))
            {
                return true;
            }
        }

        return false;
    }
}
