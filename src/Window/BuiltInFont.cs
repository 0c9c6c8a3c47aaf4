/*
 * Indexes the font's glyphs by codepoint once, in the constructor, so measuring needs a lookup
 * instead of a search. Measuring goes through GlyphIndex and drawing through Resolve and raylib;
 * both replace a codepoint the font lacks, so widths and drawn glyphs agree on '?'.
 */
using System.Numerics;
using Raylib_cs;

namespace PicQuiz.Platform.Raylib;

/// <summary>raylib's built-in bitmap font, drawn through its own atlas and glyph table.</summary>
internal sealed unsafe class BuiltInFont : SizedFont
{
    /// <summary>Codepoints below this are looked up in an array, higher ones in a dictionary.</summary>
    private const int TableSize = 0x2100;

    private readonly Font _font;
    private readonly int[] _glyphOf = new int[TableSize];
    private readonly Dictionary<int, int> _glyphOfHigh = [];
    /// <summary>
    /// Glyph index measured for a missing codepoint: that of '?', or 0 when the font has no '?'.
    /// </summary>
    private readonly int _fallback;

    public BuiltInFont(Font font)
        : base(font.BaseSize, builtIn: true)
    {
        _font = font;
        // -1 marks a missing glyph, because 0 is a valid index.
        Array.Fill(_glyphOf, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize)
            {
                // If a codepoint occurs twice, the later glyph wins.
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

    public override int Resolve(int cp) => Has(cp) ? cp : '?';

    protected override float AdvanceOf(int cp, TextLayout? text)
    {
        var index = GlyphIndex(cp);
        var advance = _font.Glyphs[index].AdvanceX;
        // A glyph with advance 0 and an atlas width of 5 moves the pen by 5.
        return advance != 0 ? advance : _font.Recs[index].Width;
    }

    protected override void DrawGlyph(int cp, TextLayout text, Vector2 pen, float fontSize, Color tint) =>
        Raylib_cs.Raylib.DrawTextCodepoint(_font, Resolve(cp), pen, fontSize, tint);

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
