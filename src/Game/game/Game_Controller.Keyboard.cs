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
/// Matching a typed letter to a tile: letters match without regard to case. A typed accented letter also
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

    /// <summary>The first tile in pool order, still free, that shows the typed letter.</summary>
    private SceneObject? FreeTileFor(char typed)
    {
        if (!char.IsLetter(typed))
        {
            return null;
        }

        var exact = char.ToUpperInvariant(typed).ToString();
        var plain = Plain(exact);
        var plainAllowed = plain != exact && word.Contains(plain, StringComparison.Ordinal);
        SceneObject? fallback = null;
        foreach (var tile in instanciedButtons)
        {
            if (tile == null || tile.IsDestroyed || tile.GetComponent<HitArea>() is not { enabled: true })
            {
                continue;
            }

            var letter = GetText(tile.Find("Letter")).ToUpperInvariant();
            if (letter == exact)
            {
                return tile;
            }

            if (plainAllowed && fallback == null && letter == plain)
            {
                fallback = tile;
            }
        }

        return fallback;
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
