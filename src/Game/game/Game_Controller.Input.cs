using System.Globalization;
using System.Numerics;
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.game;

/// <summary>The puzzle screen's tap handling.</summary>
public sealed partial class Game_Controller
{
    /// <summary>A used tile: gone from view and from hit tests until its letter comes back.</summary>
    private static readonly Colour UsedTile = new(33, 33, 33, 0);

    /// <summary>A tile whose letter came back from an answer field.</summary>
    private static readonly Colour FreeAgainTile = new(33, 33, 33, 1);

    private static readonly Colour FreeAgainShadow = new(33, 33, 33, 0.4f);

    /// <summary>Where the watch-video offer appears beside a confirm window that says coins are short.</summary>
    private static readonly Vector3 WatchVideoPosition = new(0, 0.14f, -9);

    /// <summary>Tap handling of the puzzle screen: release actions first, then press actions.</summary>
    public void ClicDetections()
    {
        var released = World.ReleasedOn();
        if (released != null)
        {
            RunReleaseAction(released);
        }

        var pressed = World.PressedOn();
        if (pressed != null)
        {
            RunPressAction(pressed);
        }
    }

    /// <summary>The first matching release name wins; tiles and fields match anywhere in the name.</summary>
    internal void RunReleaseAction(SceneObject hit)
    {
        var name = hit.Name;
        if (name.Contains("buttonLeter", StringComparison.Ordinal))
        {
            PlaceLetter(hit);
        }
        else if (name.Contains("fieldAnswer", StringComparison.Ordinal))
        {
            ReturnLetter(hit);
        }
        else if (name == "ButtonNext")
        {
            NextLevel();
        }
        else if (name == "ButtonOk")
        {
            ConfirmHelp();
        }
        else if (name == "ButtonNo")
        {
            World.Destroy(World.Find("AreYouSureWindow(Clone)"));
        }
    }

    private void RunPressAction(SceneObject hit)
    {
        switch (hit.Name)
        {
            case "Image":
                ZoomPicture(hit);
                break;
            case "GoMenuButton":
                Navigation.MoveWithReload(World, Navigation.LevelsX);
                break;
            case "ShareButton":
                World.Engine.Share.Share(subjectTextOfButtonShare ?? "", bodyTextOfButtonShare ?? "");
                break;
            case "HelpSolveWord":
            case "HelpAddLetter":
                OpenConfirmWindow(hit.Name);
                break;
        }
    }

    /// <summary>Moves the tapped tile's letter into the first empty answer field in word order, then judges the answer.</summary>
    private void PlaceLetter(SceneObject tile)
    {
        if (win)
        {
            return;
        }

        var letter = GetText(tile.Find("Letter"));
        var placed = false;
        for (var j = 0; j < word.Length && j < instanciedAnswerFields.Length; j++)
        {
            if (word[j] is '/' or ' ')
            {
                continue;
            }

            var fieldLetter = instanciedAnswerFields[j]?.Find("Letter");
            if (fieldLetter != null && GetText(fieldLetter).Length == 0)
            {
                SetText(fieldLetter, letter);
                SetText(fieldLetter.Find("LetterShadow"), letter);
                placed = true;
                break;
            }
        }

        if (placed)
        {
            SetHitArea(tile, false);
            SetTileColours(tile, UsedTile, UsedTile, UsedTile);
            lettersPressed++;
        }

        // Also when every field was full: a full wrong answer gives its feedback again.
        ChecksWinOrLose();
    }

    /// <summary>Empties the tapped field and brings back the first used tile in pool order that shows its letter.</summary>
    private void ReturnLetter(SceneObject field)
    {
        if (win)
        {
            return;
        }

        var fieldLetter = field.Find("Letter");
        var letter = GetText(fieldLetter);
        if (letter.Length == 0)
        {
            return;
        }

        foreach (var tile in instanciedButtons)
        {
            var hitArea = tile?.GetComponent<HitArea>();
            if (tile == null || hitArea == null || hitArea.enabled || GetText(tile.Find("Letter")) != letter)
            {
                continue;
            }

            SetText(fieldLetter, "");
            SetText(fieldLetter?.Find("LetterShadow"), "");
            hitArea.enabled = true;
            SetTileColours(tile, FreeAgainTile, FreeAgainTile, FreeAgainShadow);
            lettersPressed--;

            // The field is empty now, and no tile shows an empty letter: nothing further can match.
            break;
        }
    }

    /// <summary>Counts the move for the interstitial, then opens the next word or, after the last one, the level selection.</summary>
    private void NextLevel()
    {
        Run.levelsPlayed += 1;
        AdsInterstitialControl.ShowInterstitialAd(World);

        // The language-0 list decides how many words the category has, in every language.
        var count = wordDB?.words_List.Length ?? 0;
        if (Run.levelSelected + 1 < count)
        {
            Run.levelSelected++;
        }
        else
        {
            Navigation.MoveWithoutReload(World, Navigation.LevelsX);
        }

        World.ReloadScene(World.SceneName);
    }

    /// <summary>OK of the confirm window: buys the help chosen last, closes the window and the video offer, judges the answer.</summary>
    /// <remarks>
    /// The charge and the win it brings commit together: an interruption leaves the coins with the word unsolved,
    /// or the help paid with the word solved and its reward paid, never the coins spent on a word left unsolved.
    /// </remarks>
    private void ConfirmHelp()
    {
        using var group = PlayerPrefs.Group();
        if (buttonClicked is "HelpSolveWord" or "HelpAddLetter")
        {
            if (buttonClicked == "HelpSolveWord")
            {
                HelpSolveWord();
            }
            else
            {
                HelpAddLetter();
            }

            World.Destroy(World.Find("AreYouSureWindow(Clone)"));
            World.Destroy(World.Find("WatchVideoButton2"));
        }

        ChecksWinOrLose();
    }

    /// <summary>Alternates between enlarging the picture and putting it back.</summary>
    private void ZoomPicture(SceneObject picture)
    {
        var animation = picture.GetComponent<Animation>();
        if (lookingPicture)
        {
            animation?.Play("closePicture");
            lookingPicture = false;
        }
        else
        {
            animation?.Play("lookPicture");
            lookingPicture = true;
        }
    }

    /// <summary>Opens the confirm window of a help button with its price, or the short-of-coins variant with the video offer.</summary>
    private void OpenConfirmWindow(string helpButton)
    {
        if (win || AreYouSureWindow == null || wordDB == null)
        {
            return;
        }

        var window = World.Instantiate(AreYouSureWindow, AreYouSureWindow.Root.LocalPosition, gameObject.Rotation);
        var cost = helpButton == "HelpSolveWord" ? wordDB.coinsToSolveWord : wordDB.coinsToShowOneLetter;
        var balance = PlayerPrefs.GetInt(SaveKeys.Coins);
        if (balance < cost)
        {
            SetText(window.Find("TextInfo"), wordDB.T(9));
            World.Destroy(window.Find("ButtonNo"));
            World.Destroy(window.Find("TextNo"));
            CentreHorizontally(window.Find("ButtonOk"));
            CentreHorizontally(window.Find("TextOk"));
            if (WatchVideoButton != null)
            {
                var offer = World.Instantiate(WatchVideoButton, WatchVideoPosition, gameObject.Rotation);
                offer.Name = "WatchVideoButton2";
            }
        }
        else
        {
            var first = wordDB.T(helpButton == "HelpSolveWord" ? 3 : 4);
            SetText(window.Find("TextInfo"), first + "\n(-" + cost.ToString(CultureInfo.InvariantCulture) + " " + wordDB.T(5) + ")");
        }

        buttonClicked = helpButton;
    }

    private static void CentreHorizontally(SceneObject? o)
    {
        if (o != null)
        {
            var p = o.Position;
            o.Position = new Vector3(0, p.Y, p.Z);
        }
    }

    private static void SetHitArea(SceneObject? o, bool on)
    {
        var hitArea = o?.GetComponent<HitArea>();
        if (hitArea != null)
        {
            hitArea.enabled = on;
        }
    }

    private static void SetSpriteColour(SceneObject? o, Colour colour)
    {
        var sprite = o?.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.color = colour;
        }
    }

    private static void SetTextColour(SceneObject? o, Colour colour)
    {
        var text = o?.GetComponent<TextBase>();
        if (text != null)
        {
            text.color = colour;
        }
    }

    private static void SetTileColours(SceneObject tile, Colour sprite, Colour letter, Colour shadow)
    {
        SetSpriteColour(tile, sprite);
        var letterObject = tile.Find("Letter");
        SetTextColour(letterObject, letter);
        SetTextColour(letterObject?.Find("LetterShadow"), shadow);
    }
}
