using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Measures and draws the frame's texts in the game font (see <see cref="FontCache"/>), with the line layouts of
/// the texts in use kept.
/// </summary>
/// <remarks>
/// The font file is read when first used: by the start-up's worker when the window opens through
/// <see cref="RaylibBackend.Open"/>, which is why measuring and preparing may run off the window's thread while
/// the window opens; drawing runs on the window's thread.
/// </remarks>
internal sealed class WindowText(string fontPath, Func<Font> defaultFont) : IDisposable
{
    private FontCache? _fontCache;
    private readonly TextLayoutCache _layouts = new();

    /// <summary>The TrueType file, a full path; it may change only before the font is first used.</summary>
    public string FontPath { get; set; } = fontPath;

    private FontCache Fonts => _fontCache ??= new FontCache(FontPath, defaultFont);

    /// <summary>Size of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels, in pixels.</summary>
    public (float Width, float Height) Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return (0, 0);
        }

        var font = Fonts.Get(fontSize);
        var layout = _layouts.Get(text);
        var width = 0f;
        for (var line = 0; line < layout.LineCount; line++)
        {
            width = MathF.Max(width, font.LineWidth(layout, line, fontSize));
        }

        return (width, layout.LineCount * fontSize);
    }

    /// <summary>Rasterises the glyphs of the frame's texts, so that drawing the frame only uploads them.</summary>
    public void Prepare(ReadOnlySpan<DrawCommand> items)
    {
        foreach (ref readonly var cmd in items)
        {
            if (cmd.Kind == DrawKind.Text && !string.IsNullOrEmpty(cmd.Text) && cmd.FontSize > 0)
            {
                Fonts.Prepare(cmd.FontSize, _layouts.Get(cmd.Text));
            }
        }

        StartupTrace.Mark("first frame: glyphs rasterised");
    }

    /// <summary>Draws a text command: its lines stacked and centred in its rectangle, aligned as it says, turned about its centre.</summary>
    public void Draw(in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0)
        {
            return;
        }

        var size = cmd.FontSize;
        var font = Fonts.Get(size);
        var layout = _layouts.Get(cmd.Text);
        var d = cmd.Dest;
        var tint = RaylibValues.ToColor(cmd.Tint);
        var rotated = cmd.Rotation != 0;
        if (rotated)
        {
            var cx = d.x + (d.width / 2f);
            var cy = d.y + (d.height / 2f);
            Rlgl.PushMatrix();
            Rlgl.Translatef(cx, cy, 0);
            Rlgl.Rotatef(cmd.Rotation, 0, 0, 1);
            Rlgl.Translatef(-cx, -cy, 0);
        }

        var top = d.y + ((d.height - (layout.LineCount * size)) / 2f);
        for (var line = 0; line < layout.LineCount; line++)
        {
            var width = font.LineWidth(layout, line, size);
            var x = cmd.Align switch
            {
                TextAlign.Left => d.x,
                TextAlign.Right => d.xMax - width,
                _ => d.x + ((d.width - width) / 2f),
            };
            var y = top + (line * size);
            if (!rotated)
            {
                // Whole-pixel line starts keep glyph edges crisp.
                x = MathF.Round(x);
                y = MathF.Round(y);
            }

            font.DrawLine(layout, line, x, y, size, tint);
        }

        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Unloads the font's sizes, if it was ever used; called before the window closes.</summary>
    public void Dispose() => _fontCache?.Dispose();
}
