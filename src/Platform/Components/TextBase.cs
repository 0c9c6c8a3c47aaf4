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
            }

            return _shown;
        }
    }
}
