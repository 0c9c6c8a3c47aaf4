using SkiaSharp;

namespace PictureMaker;

/// <summary>
/// The procedural UI sprites. Most are white or greyscale because the game tints them at draw time;
/// only the region backgrounds carry their own colours.
/// </summary>
internal static class Sprites
{
    private static readonly SKColor TileEdge = new(0xC8, 0xD4, 0xE6);
    private static readonly SKColor PillEdge = new(0xDD, 0xDD, 0xDD);
    private static readonly SKColor CardBorder = new(0xE2, 0xE6, 0xEC);

    public static void DrawAll(string dir)
    {
        // Letter tile: white face on a light grey-blue base that shows as a 10 px bottom edge.
        Save(dir, "tile.png", 128, 128, c =>
        {
            using var edge = Fill(TileEdge);
            c.DrawRoundRect(new SKRect(1, 1, 127, 127), 22, 22, edge);
            using var face = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(1, 1, 127, 117), 22, 22, face);
        });

        // Empty answer slot: see-through fill with a brighter border.
        Save(dir, "field.png", 128, 128, c =>
        {
            using var fill = Fill(SKColors.White.WithAlpha(89)); // ~35 %
            c.DrawRoundRect(new SKRect(2, 2, 126, 126), 22, 22, fill);
            using var border = Stroke(SKColors.White.WithAlpha(179), 4); // ~70 %
            c.DrawRoundRect(new SKRect(4, 4, 124, 124), 20, 20, border);
        });

        // Answer panel behind the slots.
        Save(dir, "panel.png", 512, 192, c =>
        {
            using var fill = Fill(SKColors.White.WithAlpha(77)); // ~30 %
            c.DrawRoundRect(new SKRect(1, 1, 511, 191), 40, 40, fill);
        });

        // Windows and list entries.
        Save(dir, "card.png", 512, 320, c =>
        {
            using var fill = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(1, 1, 511, 319), 36, 36, fill);
            using var border = Stroke(CardBorder, 1);
            c.DrawRoundRect(new SKRect(1.5f, 1.5f, 510.5f, 318.5f), 35.5f, 35.5f, border);
        });

        // Button: a white pill with a light grey lower lip, so a tinted button keeps some depth.
        Save(dir, "pill.png", 384, 128, c =>
        {
            using var lip = Fill(PillEdge);
            c.DrawRoundRect(new SKRect(1, 1, 383, 127), 63, 63, lip);
            using var face = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(1, 1, 383, 119), 59, 59, face);
        });

        Save(dir, "circle.png", 128, 128, c =>
        {
            using var fill = Fill(SKColors.White);
            c.DrawCircle(64, 64, 63, fill);
        });

        // Picture frame with its drop shadow baked in; the rounded face spans 24..488 horizontally.
        Save(dir, "frame.png", 512, 512, c =>
        {
            var face = new SKRect(24, 18, 488, 482);
            using var shadow = Fill(new SKColor(0x1E, 0x28, 0x3C, 70));
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9);
            var shadowRect = face;
            shadowRect.Offset(0, 8);
            c.DrawRoundRect(shadowRect, 40, 40, shadow);
            using var fill = Fill(SKColors.White);
            c.DrawRoundRect(face, 40, 40, fill);
        });

        Save(dir, "bar.png", 64, 64, c => c.Clear(SKColors.White));
        Save(dir, "white.png", 8, 8, c => c.Clear(SKColors.White));

        Save(dir, "bg_puzzle.png", 320, 512, c => Background(c, 320, 512, new SKColor(0xFF, 0xD3, 0xA5), new SKColor(0xFD, 0x65, 0x85), seed: 11));
        Save(dir, "bg_select.png", 320, 512, c => Background(c, 320, 512, new SKColor(0x43, 0xCE, 0xA2), new SKColor(0x18, 0x5A, 0x9D), seed: 23));
        Save(dir, "bg_menu.png", 320, 512, c => Background(c, 320, 512, new SKColor(0x2B, 0x58, 0x76), new SKColor(0x4E, 0x43, 0x76), seed: 37));
    }

    // Vertical gradient with a few large, very faint circles for texture.
    private static void Background(SKCanvas c, int w, int h, SKColor top, SKColor bottom, int seed)
    {
        using var gradient = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp),
        };
        c.DrawRect(new SKRect(0, 0, w, h), gradient);

        // One circle per cell of a loose 3x4 grid keeps them spread out instead of clumping.
        var rng = new Random(seed);
        const int cols = 3;
        const int rows = 4;
        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < cols; col++)
            {
                if (rng.NextDouble() < 0.3)
                {
                    continue;
                }

                var cellW = (float)w / cols;
                var cellH = (float)h / rows;
                var x = (col + 0.15f + ((float)rng.NextDouble() * 0.7f)) * cellW;
                var y = (row + 0.15f + ((float)rng.NextDouble() * 0.7f)) * cellH;
                var radius = 16 + ((float)rng.NextDouble() * 44);
                var alpha = (byte)(8 + rng.Next(9));
                using var dot = Fill(SKColors.White.WithAlpha(alpha));
                c.DrawCircle(x, y, radius, dot);
            }
        }
    }

    private static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    private static void Save(string dir, string name, int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        PngWriter.WriteRgba(Path.Combine(dir, name), w, h, Pixels.ReadStraightRgba(surface, w, h));
        Console.WriteLine($"{"(sprite)",-28} -> sprites/{name}");
    }
}
