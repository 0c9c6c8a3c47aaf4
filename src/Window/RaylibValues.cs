using PicQuiz.Platform.Graphics;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>The engine's colours and rectangles as raylib's.</summary>
internal static class RaylibValues
{
    /// <summary>Each channel clamped to 0..1 and rounded to the nearest of 256 steps.</summary>
    public static Color ToColor(Colour c) => new(
        (byte)((Math.Clamp(c.r, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.g, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.b, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.a, 0f, 1f) * 255f) + 0.5f));

    public static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);
}
