using PicQuiz.Platform.Core;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The game font at the pixel sizes in use.
/// </summary>
/// <remarks>
/// Text stays sharp at any size because it is rasterised close to the size it is drawn at: a request for
/// <c>n</c> pixels uses the font rasterised at <c>n</c> rounded up to the next step (see <see cref="RasterSize"/>;
/// between 8 and 144 pixels), drawn slightly scaled down with bilinear filtering. Larger texts are scaled up from
/// 144 pixels. Drawing and measuring use the same glyphs, so measured widths match drawn ones.
/// <para>
/// Glyphs are rasterised lazily: the first time a text is measured or drawn at a raster size, the glyphs of it
/// not seen before at that size are rasterised together in one call and packed into that size's atlas, square
/// pages filled shelf by shelf (a full page opens another), with a pixel of transparent padding around each
/// glyph. Only the few dozen glyphs a screen shows are made, instead of every glyph of the set at every size.
/// The set of codepoints is printable ASCII and Latin-1/Latin Extended-A plus typographic quotes, dashes, the
/// ellipsis and the euro sign; others are drawn as '?'.
/// </para>
/// <para>
/// The eight most recently used sizes stay loaded; the oldest one is unloaded, pages and all, to make room for
/// a new one. When the file is missing, unreadable or cannot be rasterised (checked with the first glyph),
/// raylib's built-in font is used instead.
/// </para>
/// </remarks>
internal sealed class FontCache : IDisposable
{
    private const int MinRasterSize = 8;
    private const int MaxRasterSize = 144;
    private const int Capacity = 8;

    private TrueTypeFile? _file;
    private readonly string _extension;

    // Whether a glyph has been rasterised from the file yet; until one has, a new size first checks that it can be.
    private bool _rasterised;

    // Most recently used last.
    private readonly List<AtlasFont> _fonts = new(Capacity);
    private BuiltInFont? _builtIn;

    // raylib's built-in font, once its window has loaded it.
    private readonly Func<Font> _defaultFont;

    /// <param name="fontPath">The TrueType file.</param>
    /// <param name="defaultFont">raylib's built-in font, for when the file cannot be used; null asks raylib for it at once.</param>
    public FontCache(string fontPath, Func<Font>? defaultFont = null)
    {
        _defaultFont = defaultFont ?? Raylib_cs.Raylib.GetFontDefault;
        _extension = Path.GetExtension(fontPath).ToLowerInvariant();
        if (File.Exists(fontPath))
        {
            try
            {
                // Opened as every content file is: a pipe or a device put there is refused at once, never waited on.
                using var stream = SafeFileOpen.OpenRead(fontPath, followLinks: true);
                if (PicQuiz.Platform.Assets.ContentFiles.TooLarge(Path.GetFileName(fontPath), stream.Length) is { } tooLarge)
                {
                    throw new IOException(tooLarge);
                }

                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                _file = new TrueTypeFile(bytes);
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

    /// <summary>
    /// The font to draw or measure text of <paramref name="fontSize"/> pixels with. Needs the window when the
    /// built-in font is used or a size must make room; a TrueType size only rasterises glyphs, on the CPU.
    /// </summary>
    public SizedFont Get(float fontSize)
    {
        if (_file is null)
        {
            return BuiltIn();
        }

        var size = RasterSize(fontSize);
        if (Loaded(size) is { } loaded)
        {
            return loaded;
        }

        if (_fonts.Count == Capacity)
        {
            // Glyphs of the evicted size may still sit in raylib's draw batch: draw them before freeing its pages.
            Rlgl.DrawRenderBatchActive();
            _fonts[0].Dispose();
            _fonts.RemoveAt(0);
        }

        return (SizedFont?)Make(size) ?? BuiltIn();
    }

    /// <summary>
    /// Rasterises, without touching the window, the glyphs <paramref name="text"/> needs at
    /// <paramref name="fontSize"/>, so drawing it later only uploads them. Does nothing where that would need
    /// the window: for the built-in font, or when every size is taken (making room unloads textures).
    /// </summary>
    public void Prepare(float fontSize, TextLayout text)
    {
        if (_file is null)
        {
            return;
        }

        var size = RasterSize(fontSize);
        var font = Loaded(size) ?? (_fonts.Count < Capacity ? Make(size) : null);
        font?.Prepare(text);
    }

    /// <summary>The loaded size, made the most recently used; null when that size is not loaded.</summary>
    private AtlasFont? Loaded(int size)
    {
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

        return null;
    }

    /// <summary>
    /// A new size, added to the loaded ones; null (logged, and the file given up) when the file turns out not to
    /// rasterise. Needs no window.
    /// </summary>
    private AtlasFont? Make(int size)
    {
        var made = new AtlasFont(_file!, size);
        if (!_rasterised)
        {
            // raylib rasterises TrueType and OpenType files only; a file it cannot read will not work at other sizes either.
            if (_extension is not (".ttf" or ".otf") || !made.TryFirstGlyph())
            {
                Log.Info($"font could not be rasterised at {size} px; using raylib's built-in font");
                made.Dispose();
                _file!.Dispose();
                _file = null;
                return null;
            }

            _rasterised = true;
        }

        _fonts.Add(made);
        return made;
    }

    public void Dispose()
    {
        foreach (var font in _fonts)
        {
            font.Dispose();
        }

        _fonts.Clear();
        _file?.Dispose();
        _file = null;
        _builtIn = null;
    }

    private BuiltInFont BuiltIn() => _builtIn ??= new BuiltInFont(_defaultFont());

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
}
