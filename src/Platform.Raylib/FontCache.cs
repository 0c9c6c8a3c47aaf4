using System.Numerics;
using PicQuiz.Platform.Core;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>One font rasterised at one pixel size, with a table from codepoint to glyph.</summary>
internal sealed unsafe class SizedFont
{
    /// <summary>Highest codepoint the glyph table covers directly (the euro sign is the highest one loaded).</summary>
    private const int TableSize = 0x2100;

    private readonly int[] _glyphOf = new int[TableSize];
    private readonly Dictionary<int, int> _glyphOfHigh = [];
    private readonly int _fallback;

    public SizedFont(Font font, int rasterSize, bool builtIn)
    {
        Font = font;
        RasterSize = rasterSize;
        BuiltIn = builtIn;
        Array.Fill(_glyphOf, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize)
            {
                _glyphOf[cp] = i;
            }
            else
            {
                _glyphOfHigh[cp] = i;
            }
        }

        // Like raylib, a codepoint the font lacks is drawn as '?'.
        _fallback = _glyphOf['?'] >= 0 ? _glyphOf['?'] : 0;
    }

    public Font Font { get; }

    /// <summary>Pixel size the glyphs were rasterised at.</summary>
    public int RasterSize { get; }

    /// <summary>raylib's built-in bitmap font, used when the TrueType file is missing; never unloaded by us.</summary>
    public bool BuiltIn { get; }

    /// <summary>Extra gap after each glyph at <paramref name="fontSize"/>: none for TrueType, raylib's usual tenth for the built-in font.</summary>
    public float Spacing(float fontSize) => BuiltIn ? fontSize / 10f : 0f;

    /// <summary>The codepoint actually drawn for <paramref name="cp"/>: itself when the font has it, '?' otherwise.</summary>
    public int Resolve(int cp) => Has(cp) ? cp : '?';

    /// <summary>Horizontal advance of a glyph at the font's raster size.</summary>
    public float Advance(int cp)
    {
        var index = GlyphIndex(cp);
        var advance = Font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : Font.Recs[index].Width;
    }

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
            sum += Advance(codepoints[i]);
        }

        return (sum * fontSize / Font.BaseSize) + (Spacing(fontSize) * (count - 1));
    }

    /// <summary>Draws one line with its left end at <paramref name="x"/> and its top at <paramref name="y"/>.</summary>
    public void DrawLine(TextLayout layout, int line, float x, float y, float fontSize, Color tint)
    {
        var start = layout.LineStart[line];
        var end = start + layout.LineLength[line];
        var codepoints = layout.Codepoints;
        var scale = fontSize / Font.BaseSize;
        var spacing = Spacing(fontSize);
        var pen = x;
        for (var i = start; i < end; i++)
        {
            var cp = codepoints[i];
            if (cp != ' ' && cp != 0xA0)
            {
                Raylib_cs.Raylib.DrawTextCodepoint(Font, Resolve(cp), new Vector2(pen, y), fontSize, tint);
            }

            pen += (Advance(cp) * scale) + spacing;
        }
    }

    private bool Has(int cp) => cp >= 0 && cp < TableSize ? _glyphOf[cp] >= 0 : _glyphOfHigh.ContainsKey(cp);

    private int GlyphIndex(int cp)
    {
        if (cp >= 0 && cp < TableSize)
        {
            var index = _glyphOf[cp];
            return index >= 0 ? index : _fallback;
        }

        return _glyphOfHigh.TryGetValue(cp, out var high) ? high : _fallback;
    }
}

/// <summary>
/// The game font at the pixel sizes in use.
/// </summary>
/// <remarks>
/// Text stays sharp at any size because it is rasterised close to the size it is drawn at: a request for
/// <c>n</c> pixels uses the font rasterised at <c>n</c> rounded up to the next step (see <see cref="RasterSize"/>;
/// between 8 and 144 pixels), drawn slightly scaled down with bilinear filtering. The eight most recently used
/// sizes stay loaded; older ones are unloaded. Larger texts are scaled up from 144 pixels. Drawing and measuring use the same rasterised font, so measured widths match drawn ones.
/// Each size loads the printable ASCII and Latin-1/Latin Extended-A glyphs plus typographic quotes, dashes,
/// the ellipsis and the euro sign; without an explicit list raylib would load ASCII only.
/// </remarks>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MinRasterSize = 8;
    private const int MaxRasterSize = 144;
    private const int Capacity = 8;

    private static readonly int[] Codepoints = BuildCodepoints();

    private byte[]? _ttf;
    private readonly string _extension;

    // Most recently used last.
    private readonly List<SizedFont> _fonts = new(Capacity);
    private SizedFont? _builtIn;

    public FontCache(string fontPath)
    {
        _extension = Path.GetExtension(fontPath).ToLowerInvariant();
        if (File.Exists(fontPath))
        {
            try
            {
                _ttf = File.ReadAllBytes(fontPath);
            }
            catch (Exception e)
            {
                Log.Info($"font '{fontPath}' could not be read ({e.Message}); using raylib's built-in font");
            }
        }
        else
        {
            Log.Info($"font '{fontPath}' not found; using raylib's built-in font");
        }

        if (_extension.Length == 0)
        {
            _extension = ".ttf";
        }
    }

    /// <summary>The font to draw or measure text of <paramref name="fontSize"/> pixels with. Needs the window.</summary>
    public SizedFont Get(float fontSize)
    {
        if (_ttf is null)
        {
            return BuiltIn();
        }

        var size = RasterSize(fontSize);
        for (var i = _fonts.Count - 1; i >= 0; i--)
        {
            var font = _fonts[i];
            if (font.RasterSize == size)
            {
                if (i != _fonts.Count - 1)
                {
                    _fonts.RemoveAt(i);
                    _fonts.Add(font);
                }

                return font;
            }
        }

        if (_fonts.Count == Capacity)
        {
            // Glyphs of the evicted font may still sit in raylib's draw batch: draw them before freeing its atlas.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(_fonts[0].Font);
            _fonts.RemoveAt(0);
        }

        var loaded = Load(size);
        if (loaded is null)
        {
            // A file raylib cannot rasterise will not work at other sizes either: stop trying.
            _ttf = null;
            return BuiltIn();
        }

        _fonts.Add(loaded);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var font in _fonts)
        {
            Raylib_cs.Raylib.UnloadFont(font.Font);
        }

        _fonts.Clear();
        _builtIn = null;
    }

    private SizedFont BuiltIn()
    {
        if (_builtIn is null)
        {
            var font = Raylib_cs.Raylib.GetFontDefault();
            _builtIn = new SizedFont(font, font.BaseSize, builtIn: true);
        }

        return _builtIn;
    }

    /// <summary>
    /// The raster size for a requested size: rounded up to a step of 4 pixels up to 32, of 8 up to 96 and of 16
    /// above, so a glyph is never shrunk by more than about a fifth and few distinct sizes get loaded.
    /// </summary>
    internal static int RasterSize(float fontSize)
    {
        var step = fontSize <= 32 ? 4 : fontSize <= 96 ? 8 : 16;
        var size = (int)MathF.Ceiling(fontSize / step) * step;
        return Math.Clamp(size, MinRasterSize, MaxRasterSize);
    }

    private SizedFont? Load(int size)
    {
        var font = Raylib_cs.Raylib.LoadFontFromMemory(_extension, _ttf!, size, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            Log.Info($"font could not be rasterised at {size} px; using raylib's built-in font");
            return null;
        }

        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new SizedFont(font, size, builtIn: false);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var cp = 0x20; cp <= 0x7E; cp++)
        {
            list.Add(cp);
        }

        for (var cp = 0xA0; cp <= 0x17F; cp++)
        {
            list.Add(cp);
        }

        // ‘ ’ “ ” – — … €
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x20AC]);
        return [.. list];
    }
}
