using System.Numerics;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.game;

/// <summary>The board layout: the letter pool of 16 or 24 tiles and the answer fields.</summary>
public sealed partial class Game_Controller
{
    private const float TileStep = 0.68f;
    private const float TileRowStartX = -2.373f;
    private const float FieldStep = 0.505f;
    private const float FirstRowShortY = -0.098f;
    private const float FirstRowTallY = 0.266f;
    private const float SecondRowY = -0.42f;

    private static readonly float[] Rows16 = [-1.612f, -2.542f];
    private static readonly float[] Rows24 = [-1.36f, -2.11f, -2.87f];

    /// <summary>x of the first answer field of a word without "/", by its length (11 or more share the last entry).</summary>
    private static readonly float[] OneLineStart = [0.0f, -0.247f, -0.496f, -0.741f, -0.992f, -1.255f, -1.5f, -1.754f, -2.006f, -2.255f, -2.526f];

    /// <summary>x of the first answer field of both rows of a word with "/", by the longer part.</summary>
    private static readonly float[] TwoLineStart = [0.274f, -0.007f, -0.286f, -0.571f, -0.842f, -1.135f, -1.4f, -1.684f, -1.966f, -2.245f, -2.526f];

    /// <summary>Splits the word into characters and builds the pool and its tiles.</summary>
    public void SepareWord()
    {
        for (var i = 0; i < word.Length; i++)
        {
            separedWord[i] = word[i].ToString();
            Xposition = i;
            CombineLetters();
        }

        ArraySpaceFilling();
        InstanciateButtons();
    }

    /// <summary>Puts the character at <see cref="Xposition"/> into a random free pool place.</summary>
    public void CombineLetters()
    {
        var size = allLetters.Length;
        int r;
        do
        {
            r = World.Random.Range(0, size);
        }
        while (allLetters[r].Length > 0);

        allLetters[r] = separedWord[Xposition];
    }

    /// <summary>Fills every place without a letter (empty, a space or "/") with a random filler letter.</summary>
    public void ArraySpaceFilling()
    {
        for (var r = 0; r < allLetters.Length; r++)
        {
            if (allLetters[r] is "" or " " or "/")
            {
                allLetters[r] = alphabet[World.Random.Range(0, 27)];
            }
        }
    }

    /// <summary>Creates the letter tiles in rows of eight.</summary>
    public void InstanciateButtons()
    {
        var rows = allLetters.Length > 16 ? Rows24 : Rows16;
        position = new Vector2(TileRowStartX, rows[0]);
        var rotation = gameObject.Rotation;
        for (var i = 0; i < allLetters.Length; i++)
        {
            if (i == 8 || i == 16)
            {
                position = new Vector2(TileRowStartX, rows[i / 8]);
            }

            if (buttonTemplate != null)
            {
                var tile = World.Instantiate(buttonTemplate, new Vector3(position.X, position.Y, 0), rotation);
                instanciedButtons[i] = tile;
                tile.Name = allLetters[i] + "_buttonLeter";
                SetText(tile.Find("Letter"), allLetters[i]);
            }

            position.X += TileStep;
        }

        position = Vector2.Zero;
    }

    /// <summary>Finds the first "/" and counts spaces and that "/" as filled places.</summary>
    public void veryLongWordCheck()
    {
        for (var j = 0; j < word.Length; j++)
        {
            var c = word[j];
            if (c == '/' && !slashFounded)
            {
                positionSlash = j;
                slashFounded = true;
                lettersPressed++;
            }

            if (c == ' ')
            {
                lettersPressed++;
            }
        }

        if (positionSlash >= 12)
        {
            Log.Error("ERROR IN WORD: #" + ErrorNumber() + ", YOU JUST CAN ADD AN SLASH '/' BEFORE OF THE LETTER 12 OF YOUR WORD.");
        }
    }

    /// <summary>Creates one answer field per letter, in one or two rows.</summary>
    public void AnswerFields()
    {
        var length = word.Length;
        float x0;
        float firstRow;
        if (slashFounded)
        {
            var n = Math.Max(positionSlash, length - positionSlash);
            x0 = TwoLineStart[Math.Clamp(n, 1, 11) - 1];
            firstRow = FirstRowTallY;
        }
        else
        {
            x0 = OneLineStart[Math.Clamp(length, 1, 11) - 1];
            firstRow = length <= 11 ? FirstRowShortY : FirstRowTallY;
        }

        position = new Vector2(x0, firstRow);
        var rotation = gameObject.Rotation;
        var slashes = 0;
        for (var j = 0; j < length; j++)
        {
            var c = word[j];
            if (c == '/')
            {
                position = new Vector2(x0, SecondRowY);
                slashes++;
                if (slashes >= 2)
                {
                    Log.Error("YOU CAN'T HAVE MORE THAN 1 SLASH '/' IN THE WORD");
                }
            }

            if (j == 11 && !slashFounded)
            {
                position = new Vector2(x0, SecondRowY);
            }

            if (c != ' ' && c != '/')
            {
                if (buttonAnswerTemplate != null)
                {
                    var field = World.Instantiate(buttonAnswerTemplate, new Vector3(position.X, position.Y, 0), rotation);
                    instanciedAnswerFields[j] = field;
                    field.Name = c + "_fieldAnswer";
                }

                position.X += FieldStep;
            }
            else if (c == ' ')
            {
                position.X += FieldStep;
            }
        }
    }
}
