/*
 * Build walks the string once, flattening it into one codepoint array with parallel start and
 * length arrays, which TextLayoutCache keeps and WindowText measures and draws line by line.
 */
namespace PicQuiz.Platform.Raylib;

/// <summary>A text split into lines of Unicode codepoints, so drawing and measuring it never splits strings.</summary>
internal sealed class TextLayout
{
    private TextLayout(int[] codepoints, int[] lineStart, int[] lineLength)
    {
        Codepoints = codepoints;
        LineStart = lineStart;
        LineLength = lineLength;
    }

    /// <summary>All codepoints of all lines, line breaks left out.</summary>
    public int[] Codepoints { get; }

    /// <summary>
    /// Index into Codepoints per line: "ab\ncd" gives starts 0, 2 and lengths 2, 2.
    /// </summary>
    public int[] LineStart { get; }

    public int[] LineLength { get; }

    public int LineCount => LineStart.Length;

    public static TextLayout Build(string text)
    {
        var codepoints = new List<int>(text.Length);
        // The first line is open from the start, so empty text still yields one line, of length 0.
        var starts = new List<int> { 0 };
        var lengths = new List<int>();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                lengths.Add(codepoints.Count - starts[^1]);
                starts.Add(codepoints.Count);
                continue;
            }

            if (c == '\r')
            {
                continue;
            }

            // An unpaired surrogate fails this test and is added below as its own value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints.Add(char.ConvertToUtf32(c, text[i + 1]));
                i++;
                continue;
            }

            codepoints.Add(c == '\t' ? ' ' : c);
        }

        // No '\n' closes the last line; without this, LineLength would be one entry shorter than
        // LineStart.
        lengths.Add(codepoints.Count - starts[^1]);
        return new TextLayout([.. codepoints], [.. starts], [.. lengths]);
    }
}
