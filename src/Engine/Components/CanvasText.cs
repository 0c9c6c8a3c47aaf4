using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>A text of a canvas, in canvas units.</summary>
public sealed class CanvasText : TextBase
{
    public CanvasText()
    {
        fontSize = 28;
    }
}
