using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>Common fields of the two text kinds.</summary>
public abstract class TextBase : Component
{
    public string text = "";

    public Colour color = Colour.White;

    /// <summary>Line height in local units.</summary>
    public float fontSize = 0.3f;

    /// <summary>Box in local units the text is placed in; zero = a box around the object's position.</summary>
    public Vector2 size;

    public TextAlign align = TextAlign.Center;

    public int sortingOrder;

    private string? _shownOf;
    private string _shown = "";

    // Lines and longest line of the shown text, worked out with it. Kept as a pair, not as two number fields, so
    // that the scene dump (which lists a component's number and text fields) shows what it showed before.
    private (int Lines, int Longest) _shape = (1, 0);

    /// <summary>What the label lays out: <see cref="text"/>, capped at <see cref="LabelText.MaxCharacters"/> (worked out once per text).</summary>
    public string ShownText
    {
        get
        {
            var t = text ?? "";
            if (!ReferenceEquals(t, _shownOf))
            {
                _shown = LabelText.Cap(t);
                _shownOf = t;
                _shape = ShapeOf(_shown);
            }

            return _shown;
        }
    }

    /// <summary>How many lines <see cref="ShownText"/> has and how many characters its longest line.</summary>
    public (int Lines, int Longest) ShownShape
    {
        get
        {
            _ = ShownText;
            return _shape;
        }
    }

    private static (int Lines, int Longest) ShapeOf(string shown)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var ch in shown)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
            }
            else
            {
                longest = Math.Max(longest, ++current);
            }
        }

        return (lines, longest);
    }
}
