namespace PicQuiz.Platform.Graphics;

/// <summary>
/// The most of a text a label lays out: no label of the game holds more than a few lines, and a text of
/// megabytes (a damaged store, a hostile content file) laid out every frame would stall the window.
/// </summary>
public static class LabelText
{
    /// <summary>Characters a label shows at most; a longer text shows its start and an ellipsis.</summary>
    public const int MaxCharacters = 300;

    /// <summary>The text, or its first <paramref name="max"/> characters and "…" when it is longer (never half a surrogate pair).</summary>
    public static string Cap(string text, int max = MaxCharacters)
    {
        if (text.Length <= max)
        {
            return text;
        }

        var cut = max;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }

        return string.Concat(text.AsSpan(0, cut), "…");
    }
}
