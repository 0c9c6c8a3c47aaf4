namespace PicQuiz.Platform.Graphics;

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top left of the window.
/// The platform turns the scene into these; a backend only draws them.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;

    /// <summary>Source rectangle in texture pixels, origin at the top left.</summary>
    public Rect Source;

    /// <summary>Destination rectangle in screen pixels, origin at the top left.</summary>
    public Rect Dest;

    /// <summary>Rotation in degrees, clockwise on screen, around the centre of <see cref="Dest"/>.</summary>
    public float Rotation;

    /// <summary>Colour already clamped to 0..1.</summary>
    public Colour Tint;

    public string? Text;

    /// <summary>Height of a text line in screen pixels.</summary>
    public float FontSize;

    public TextAlign Align;
}
