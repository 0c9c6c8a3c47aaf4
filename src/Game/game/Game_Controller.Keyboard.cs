using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.game;

/// <summary>
/// Keyboard play on the puzzle screen, for players at a desk. Every key does exactly what a tap would:
/// a letter places the first free tile that shows it, Backspace empties the last field the player filled,
/// Enter on a solved word moves on like "ButtonNext".
/// </summary>
/// <remarks>
/// Matching a typed letter to a tile: a tile that shows the typed letter exactly comes first, then one that
/// matches it without regard to case (a lower-case word keeps its own tiles apart from the upper-case
/// fillers, so typing "cat" never takes a filler T for the word's t). A typed accented letter also
/// matches the plain letter (é places an E tile) where the word itself uses that plain letter; a typed plain
/// letter never places an accented one (e does not place É), so accented letters are typed as they are
/// (or tapped).
/// </remarks>
public sealed partial class Game_Controller
{
    private void KeyboardPlay()
    {
        var engine = World.Engine;
        var input = engine.Input;
        if (cameraObj == null || cameraObj.Position.X != Navigation.PuzzleX)
        {
            return;
        }

        if (input.WentDown(Key.Enter) && !input.IsKeyDown(Key.LeftAlt) && !input.IsKeyDown(Key.RightAlt))
        {
            if (win)
            {
                NextLevel();
                return;
            }
        }

        if (input.WentDown(Key.Backspace))
        {
            var field = LastPlayerFilledField();
            if (field != null)
            {
                ReturnLetter(field);
            }
        }

        var typed = input.TypedCharacters;
        for (var i = 0; i < typed.Count; i++)
        {
            var tile = FreeTileFor(typed[i]);
            if (tile != null)
            {
                PlaceLetter(tile);
            }
        }
    }

    /// <summary>
    /// The first free tile in pool order that shows the typed letter exactly; else the first that shows it in
    /// the other case; else the first that shows its plain letter, where the word uses that.
    /// </summary>
    private SceneObject? FreeTileFor(char typed)
    {
        if (!char.IsLetter(typed))
        {
            return null;
        }

        var own = typed.ToString();
        var upper = char.ToUpperInvariant(typed).ToString();
        var plain = Plain(upper);
        var plainAllowed = plain != upper && word.Contains(plain, StringComparison.OrdinalIgnoreCase);
        SceneObject? otherCase = null;
        SceneObject? plainTile = null;
        foreach (var tile in instanciedButtons)
        {
            if (tile == null || tile.IsDestroyed || tile.GetComponent<HitArea>() is not { enabled: true })
            {
                continue;
            }

            var shown = GetText(tile.Find("Letter"));
            if (shown == own)
            {
                return tile;
            }

            var letter = shown.ToUpperInvariant();
            if (otherCase == null && letter == upper)
            {
                otherCase = tile;
            }
            else if (plainAllowed && plainTile == null && letter == plain)
            {
                plainTile = tile;
            }
        }

        return otherCase ?? plainTile;
    }

    /// <summary>The answer field of the highest index that holds a letter the player placed (revealed letters are locked).</summary>
    private SceneObject? LastPlayerFilledField()
    {
        for (var j = instanciedAnswerFields.Length - 1; j >= 0; j--)
        {
            var field = instanciedAnswerFields[j];
            if (field == null || field.IsDestroyed || field.GetComponent<HitArea>() is not { enabled: true })
            {
                continue;
            }

            if (GetText(field.Find("Letter")).Length > 0)
            {
                return field;
            }
        }

        return null;
    }

    /// <summary>Accented capitals of Latin-1 and Latin Extended-A with their plain letters.</summary>
    private const string Accented = "ÀÁÂÃÄÅĀĂĄÇĆĈĊČĎĐÈÉÊËĒĔĖĘĚĜĞĠĢĤĦÌÍÎÏĨĪĬĮİĴĶĹĻĽĿŁÑŃŅŇÒÓÔÕÖØŌŎŐŔŖŘŚŜŞŠŢŤŦÙÚÛÜŨŪŬŮŰŲŴÝŸŶŹŻŽ";
    private const string PlainOf = "AAAAAAAAACCCCCDDEEEEEEEEEGGGGHHIIIIIIIIIJKLLLLLNNNNOOOOOOOOORRRSSSSTTTUUUUUUUUUUWYYYZZZ";

    private static string Plain(string letter)
    {
        if (letter.Length != 1)
        {
            return letter;
        }

        var i = Accented.IndexOf(letter[0], StringComparison.Ordinal);
        return i < 0 ? letter : PlainOf[i].ToString();
    }
}
