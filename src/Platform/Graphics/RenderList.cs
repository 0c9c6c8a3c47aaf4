namespace PicQuiz.Platform.Graphics;

/// <summary>What a draw command does.</summary>
public enum DrawKind
{
    /// <summary>Fill <see cref="DrawCommand.Dest"/> with <see cref="DrawCommand.Tint"/> (a camera's clear).</summary>
    Clear,

    /// <summary>Draw <see cref="DrawCommand.Source"/> of the texture into <see cref="DrawCommand.Dest"/>; no texture means a plain rectangle.</summary>
    Quad,

    /// <summary>Draw <see cref="DrawCommand.Text"/> centred on the anchor of <see cref="DrawCommand.Dest"/>.</summary>
    Text,

    /// <summary>Only draw inside <see cref="DrawCommand.Dest"/> from here on (nested clips intersect).</summary>
    PushClip,

    /// <summary>End the last clip.</summary>
    PopClip,
}

/// <summary>How a text is placed in its box.</summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
}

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

/// <summary>The frame's draw commands in drawing order. Reused from frame to frame.</summary>
public sealed class RenderList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    /// <summary>A command already added, to adjust in place.</summary>
    public ref DrawCommand ItemAt(int index)
    {
        if ((uint)index >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return ref _items[index];
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = command;
    }
}
