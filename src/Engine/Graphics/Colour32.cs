/*
 * Stores a colour in four bytes and converts to and from the float Colour. Widening is implicit
 * because every byte has a float counterpart, while narrowing needs an explicit FromColour call
 * because it clamps and rounds.
 */
using System.Globalization;

namespace PicQuiz.Platform.Graphics;

/// <summary>A colour as four bytes 0..255.</summary>
public struct Colour32 : IEquatable<Colour32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Colour32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and FromColour brings each byte back unchanged.
    /// </summary>
    public static implicit operator Colour(Colour32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Converts a float colour, clamping each channel to 0..1 and rounding to the nearest byte.</summary>
    public static Colour32 FromColour(Colour c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static bool operator ==(Colour32 x, Colour32 y) => x.Equals(y);

    public static bool operator !=(Colour32 x, Colour32 y) => !x.Equals(y);

    public readonly bool Equals(Colour32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Colour32 c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");

    /// <summary>
    /// Clamping comes first so the product stays within 0..255 and the cast cannot wrap: 1.5 gives
    /// 255, and 0.5 gives 127.5, rounded to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
