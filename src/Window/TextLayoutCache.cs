namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Layouts of the texts seen recently, keyed by their content. Texts built anew every frame with the same
/// content hit the cache too; the cache is emptied when it grows past a bound, so changing texts cannot fill memory.
/// </summary>
internal sealed class TextLayoutCache
{
    private const int MaxEntries = 1024;
    private readonly Dictionary<string, TextLayout> _layouts = new(StringComparer.Ordinal);

    public TextLayout Get(string text)
    {
        if (_layouts.TryGetValue(text, out var layout))
        {
            return layout;
        }

        if (_layouts.Count >= MaxEntries)
        {
            _layouts.Clear();
        }

        layout = TextLayout.Build(text);
        _layouts.Add(text, layout);
        return layout;
    }
}
