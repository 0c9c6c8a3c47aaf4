namespace PicQuiz.Platform.Graphics;

/// <summary>How a text is placed in its box.</summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
}
