using System.Numerics;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>One font at one raster size: measures and draws lines of text.</summary>
internal abstract class SizedFont
{
    protected SizedFont(int rasterSize, bool builtIn)
    {
        RasterSize = rasterSize;
        BuiltIn = builtIn;
    }

    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public int RasterSize { get; }

    /// <summary>raylib's built-in bitmap font, used when the TrueType file is missing; never unloaded by us.</summary>
    public bool BuiltIn { get; }

    /// <summary>Extra gap after each glyph at <paramref name="fontSize"/>: none for TrueType, raylib's usual tenth for the built-in font.</summary>
    public float Spacing(float fontSize) => BuiltIn ? fontSize / 10f : 0f;

    /// <summary>The codepoint actually drawn for <paramref name="cp"/>: itself when the font has it, '?' otherwise.</summary>
    public abstract int Resolve(int cp);

    /// <summary>Horizontal advance of a glyph at the font's raster size.</summary>
    public float Advance(int cp) => AdvanceOf(cp, null);

    /// <summary>Width of one line of <paramref name="layout"/> drawn at <paramref name="fontSize"/> pixels.</summary>
    public float LineWidth(TextLayout layout, int line, float fontSize)
    {
        var count = layout.LineLength[line];
        if (count == 0)
        {
            return 0;
        }

        var start = layout.LineStart[line];
        var codepoints = layout.Codepoints;
        var sum = 0f;
        for (var i = start; i < start + count; i++)
        {
            sum += AdvanceOf(codepoints[i], layout);
        }

        return (sum * fontSize / RasterSize) + (Spacing(fontSize) * (count - 1));
    }

    /// <summary>Draws one line with its left end at <paramref name="x"/> and its top at <paramref name="y"/>.</summary>
    public void DrawLine(TextLayout layout, int line, float x, float y, float fontSize, Color tint)
    {
        var start = layout.LineStart[line];
        var end = start + layout.LineLength[line];
        var codepoints = layout.Codepoints;
        var scale = fontSize / RasterSize;
        var spacing = Spacing(fontSize);
        var pen = x;
        for (var i = start; i < end; i++)
        {
            var cp = codepoints[i];
            if (cp != ' ' && cp != 0xA0)
            {
                DrawGlyph(cp, layout, new Vector2(pen, y), fontSize, tint);
            }

            pen += (AdvanceOf(cp, layout) * scale) + spacing;
        }
    }

    /// <summary>
    /// The advance of <paramref name="cp"/> at the raster size. <paramref name="text"/> is the text it belongs to,
    /// if any, so a font that rasterises glyphs on demand can do all of that text's missing ones at once.
    /// </summary>
    protected abstract float AdvanceOf(int cp, TextLayout? text);

    /// <summary>Draws the glyph of <paramref name="cp"/> with the pen at <paramref name="pen"/> (top of the line).</summary>
    protected abstract void DrawGlyph(int cp, TextLayout text, Vector2 pen, float fontSize, Color tint);
}
