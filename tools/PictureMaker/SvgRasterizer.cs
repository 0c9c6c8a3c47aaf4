/*
 * Parses an SVG document, scales its longer side to fit inside the margins, centres it on a
 * transparent square canvas and hands the surface to Pixels for conversion to bytes.
 */
using SkiaSharp;
using Svg.Skia;

namespace PictureMaker;

/// <summary>Draws an SVG document centred into a transparent square and returns straight-alpha RGBA bytes.</summary>
internal static class SvgRasterizer
{
    public static byte[] Render(string svgDocument, double viewWidth, double viewHeight, int size, float margin)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgDocument) ?? throw new InvalidOperationException("SVG did not parse");

        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);

        // The margin is taken off both sides: 256 at 0.06 leaves 225.28 pixels, so a 32-unit icon
        // is scaled by 7.04.
        var inner = size * (1f - (2f * margin));
        var scale = inner / (float)Math.Max(viewWidth, viewHeight);
        var bounds = picture.CullRect;
        // The last call acts on the drawing first: its centre moves to the origin, is scaled
        // there, then lands mid-square.
        canvas.Translate(size / 2f, size / 2f);
        canvas.Scale(scale);
        canvas.Translate(-(bounds.Left + (bounds.Width / 2f)), -(bounds.Top + (bounds.Height / 2f)));
        canvas.DrawPicture(picture);
        canvas.Flush();

        return Pixels.ReadStraightRgba(surface, size, size);
    }
}
