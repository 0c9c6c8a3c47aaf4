/*
 * Carries an axis-aligned box by value without fixing which way y runs: the renderer fills it with
 * screen boxes whose y grows downwards, sprites with texture areas measured from the bottom left.
 */
using System.Globalization;

namespace PicQuiz.Platform.Graphics;

/// <summary>A rectangle of floats: x, y of its corner and its width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMax => x + width;

    public readonly float yMax => y + height;

    /// <summary>
    /// Both far edges count as inside, so a point on the border two adjoining boxes share lies in
    /// both.
    /// </summary>
    public readonly bool Contains(float px, float py) => px >= x && px <= x + width && py >= y && py <= y + height;

    public static bool operator ==(Rect p, Rect q) => p.Equals(q);

    public static bool operator !=(Rect p, Rect q) => !p.Equals(q);

    /// <summary>
    /// Exact comparison without tolerance; a NaN in any field makes a box unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
