/*
 * Holds a colour as four unchecked floats, so constructor arguments and products may leave 0..1;
 * Clamped returns a limited copy and leaves the value itself as it was. FromHex packs its digits
 * into one 32-bit number before splitting that into channels.
 */
using System.Globalization;

namespace PicQuiz.Platform.Graphics;

/// <summary>A colour as four floats. A channel above 1 shows at full intensity.</summary>
public struct Colour : IEquatable<Colour>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Colour(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Colour White => new(1, 1, 1, 1);

    public static Colour Black => new(0, 0, 0, 1);

    public static Colour Clear => new(0, 0, 0, 0);

    /// <summary>The colour as it shows: every channel clamped to 0..1.</summary>
    public readonly Colour Clamped => new(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1), Math.Clamp(a, 0, 1));

    public static Colour operator *(Colour x, Colour y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static bool operator ==(Colour x, Colour y) => x.Equals(y);

    public static bool operator !=(Colour x, Colour y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison of the stored channels, without tolerance or clamping: red 1 and red 2
    /// differ although both show at full intensity.
    /// </summary>
    public readonly bool Equals(Colour other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Colour c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Colour FromHex(string hex)
    {
        // Leading # signs are optional here, since only the remaining length is checked.
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
        {
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        }

        // Eight hex digits just fill 32 bits, so the length check rules out overflow; a letter
        // past F throws FormatException.
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (s.Length == 6)
        {
            // Adds opaque alpha as the lowest byte, so both lengths unpack alike: FF8000 becomes
            // FF8000FF.
            v = (v << 8) | 0xFF;
        }

        return new Colour(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
