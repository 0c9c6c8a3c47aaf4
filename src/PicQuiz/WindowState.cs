using PicQuiz.Platform.Core;

namespace PicQuiz;

/// <summary>
/// Where the window was and how big, kept between runs in "window.json" in the data directory (not among the
/// game's saved preferences). A missing or damaged file is ignored.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The saved state, or null when there is none or it cannot be used (logged once).</summary>
    public static WindowState? Load(string? dataDir)
    {
        if (dataDir == null)
        {
            return null;
        }

        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info($"window state in {path} could not be read ({ex.Message}); the window opens at its default size");
            return null;
        }

        var state = Parse(text);
        if (state == null || state.Width is < 100 or > 16384 || state.Height is < 100 or > 16384)
        {
            Log.Info($"window state in {path} is not usable; the window opens at its default size");
            return null;
        }

        return state;
    }

    /// <summary>
    /// Reads the file's one flat object of whole numbers and booleans; null unless it is exactly that and has
    /// all five fields. Read by hand: loading the JSON library would hold up the window, which opens first.
    /// </summary>
    internal static WindowState? Parse(string text)
    {
        var fields = new Dictionary<string, long>(StringComparer.Ordinal);
        var i = 0;
        SkipSpace(text, ref i);
        if (!Take(text, ref i, '{'))
        {
            return null;
        }

        SkipSpace(text, ref i);
        if (!Take(text, ref i, '}'))
        {
            while (true)
            {
                SkipSpace(text, ref i);
                if (!Take(text, ref i, '"'))
                {
                    return null;
                }

                var close = text.IndexOf('"', i);
                if (close < 0 || text.AsSpan(i, close - i).Contains('\\'))
                {
                    return null;
                }

                var key = text[i..close];
                i = close + 1;
                SkipSpace(text, ref i);
                if (!Take(text, ref i, ':'))
                {
                    return null;
                }

                SkipSpace(text, ref i);
                if (!TryValue(text, ref i, out var value))
                {
                    return null;
                }

                fields[key] = value;
                SkipSpace(text, ref i);
                if (Take(text, ref i, '}'))
                {
                    break;
                }

                if (!Take(text, ref i, ','))
                {
                    return null;
                }
            }
        }

        SkipSpace(text, ref i);
        if (i != text.Length
            || !fields.TryGetValue(nameof(X), out var x) || x is < int.MinValue or > int.MaxValue
            || !fields.TryGetValue(nameof(Y), out var y) || y is < int.MinValue or > int.MaxValue
            || !fields.TryGetValue(nameof(Width), out var w) || w is < int.MinValue or > int.MaxValue
            || !fields.TryGetValue(nameof(Height), out var h) || h is < int.MinValue or > int.MaxValue
            || !fields.TryGetValue(nameof(Fullscreen), out var full) || full is not (BoolFalse or BoolTrue))
        {
            return null;
        }

        return new WindowState((int)x, (int)y, (int)w, (int)h, full == BoolTrue);
    }

    // Booleans are kept among the numbers under values no whole number in the file can have.
    private const long BoolFalse = long.MinValue;
    private const long BoolTrue = long.MaxValue;

    private static void SkipSpace(string s, ref int i)
    {
        while (i < s.Length && s[i] is ' ' or '\t' or '\r' or '\n')
        {
            i++;
        }
    }

    private static bool Take(string s, ref int i, char c)
    {
        if (i < s.Length && s[i] == c)
        {
            i++;
            return true;
        }

        return false;
    }

    private static bool TryValue(string s, ref int i, out long value)
    {
        value = 0;
        if (string.CompareOrdinal(s, i, "true", 0, 4) == 0)
        {
            i += 4;
            value = BoolTrue;
            return true;
        }

        if (string.CompareOrdinal(s, i, "false", 0, 5) == 0)
        {
            i += 5;
            value = BoolFalse;
            return true;
        }

        var start = i;
        if (i < s.Length && s[i] == '-')
        {
            i++;
        }

        var digits = i;
        while (i < s.Length && char.IsAsciiDigit(s[i]) && i - digits < 11)
        {
            i++;
        }

        // Whole numbers only: a fraction, an exponent or more than 11 digits makes the file unusable.
        if (i == digits || (i < s.Length && (char.IsAsciiDigit(s[i]) || s[i] is '.' or 'e' or 'E')))
        {
            return false;
        }

        value = long.Parse(s.AsSpan(start, i - start), System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    public void Save(string? dataDir)
    {
        if (dataDir == null)
        {
            return;
        }

        var path = Path.Combine(dataDir, FileName);
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"{{\"{nameof(X)}\":{X},\"{nameof(Y)}\":{Y},\"{nameof(Width)}\":{Width},\"{nameof(Height)}\":{Height},\"{nameof(Fullscreen)}\":{(Fullscreen ? "true" : "false")}}}"));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window state could not be saved to {path}: {ex.Message}");
        }
    }
}
