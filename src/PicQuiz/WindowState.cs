using PicQuiz.Platform.Core;
using PicQuiz.Platform.Raylib;

namespace PicQuiz;

/// <summary>
/// Where the window was and how big, kept between runs in "window.json" in the data directory (not among the
/// game's saved preferences). A missing or damaged file is ignored.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    // The file is a few dozen bytes; anything much bigger is not one this game wrote.
    private const int MaxFileSize = 4096;

    /// <summary>The saved state, or null when there is none or it cannot be used (logged once).</summary>
    /// <remarks>
    /// Read while the window system starts, and the window waits for it: so the file is read (through the C
    /// library where there is one) and parsed with as little of the runtime's machinery as will do (no text
    /// decoding, no culture, no collections).
    /// </remarks>
    public static WindowState? Load(string? dataDir)
    {
        if (dataDir == null)
        {
            return null;
        }

        var path = Path.Combine(dataDir, FileName);
        Span<byte> bytes = stackalloc byte[MaxFileSize + 1];
        var length = NativeFile.TryReadAll(path, bytes);
        if (length < 0)
        {
            // Not read through the C library: the runtime's API reads it, or says why it cannot.
            try
            {
                using var file = File.OpenHandle(path);
                length = 0;
                int read;
                while (length < bytes.Length && (read = RandomAccess.Read(file, bytes[length..], length)) > 0)
                {
                    length += read;
                }
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // No window was saved yet (asking first would cost the common case more).
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Info($"window state in {path} could not be read ({ex.Message}); the window opens at its default size");
                return null;
            }
        }

        var state = length > MaxFileSize ? null : Parse(bytes[..length]);
        if (state == null || state.Width is < 100 or > 16384 || state.Height is < 100 or > 16384)
        {
            Log.Info($"window state in {path} is not usable; the window opens at its default size");
            return null;
        }

        return state;
    }

    /// <summary>
    /// Reads the file's one flat object of whole numbers and booleans; null unless it is exactly that and has
    /// all five fields (other fields are passed over). Read by hand: loading the JSON library would hold up the
    /// window, which opens first.
    /// </summary>
    internal static WindowState? Parse(ReadOnlySpan<byte> text)
    {
        long? x = null, y = null, width = null, height = null, fullscreen = null;

        // A byte order mark, as some editors write, is not part of the text.
        var i = text.StartsWith("\uFEFF"u8) ? 3 : 0;
        SkipSpace(text, ref i);
        if (!Take(text, ref i, (byte)'{'))
        {
            return null;
        }

        SkipSpace(text, ref i);
        if (!Take(text, ref i, (byte)'}'))
        {
            while (true)
            {
                SkipSpace(text, ref i);
                if (!Take(text, ref i, (byte)'"'))
                {
                    return null;
                }

                var close = text[i..].IndexOf((byte)'"');
                if (close < 0 || text.Slice(i, close).Contains((byte)'\\'))
                {
                    return null;
                }

                var key = text.Slice(i, close);
                i += close + 1;
                SkipSpace(text, ref i);
                if (!Take(text, ref i, (byte)':'))
                {
                    return null;
                }

                SkipSpace(text, ref i);
                if (!TryValue(text, ref i, out var value))
                {
                    return null;
                }

                if (key.SequenceEqual("X"u8))
                {
                    x = value;
                }
                else if (key.SequenceEqual("Y"u8))
                {
                    y = value;
                }
                else if (key.SequenceEqual("Width"u8))
                {
                    width = value;
                }
                else if (key.SequenceEqual("Height"u8))
                {
                    height = value;
                }
                else if (key.SequenceEqual("Fullscreen"u8))
                {
                    fullscreen = value;
                }

                SkipSpace(text, ref i);
                if (Take(text, ref i, (byte)'}'))
                {
                    break;
                }

                if (!Take(text, ref i, (byte)','))
                {
                    return null;
                }
            }
        }

        SkipSpace(text, ref i);
        if (i != text.Length
            || x is not (>= int.MinValue and <= int.MaxValue)
            || y is not (>= int.MinValue and <= int.MaxValue)
            || width is not (>= int.MinValue and <= int.MaxValue)
            || height is not (>= int.MinValue and <= int.MaxValue)
            || fullscreen is not (BoolFalse or BoolTrue))
        {
            return null;
        }

        return new WindowState((int)x, (int)y, (int)width, (int)height, fullscreen == BoolTrue);
    }

    // Booleans are kept among the numbers under values no whole number in the file can have.
    private const long BoolFalse = long.MinValue;
    private const long BoolTrue = long.MaxValue;

    private static void SkipSpace(ReadOnlySpan<byte> s, ref int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            i++;
        }
    }

    private static bool Take(ReadOnlySpan<byte> s, ref int i, byte c)
    {
        if (i < s.Length && s[i] == c)
        {
            i++;
            return true;
        }

        return false;
    }

    private static bool TryValue(ReadOnlySpan<byte> s, ref int i, out long value)
    {
        value = 0;
        if (s[i..].StartsWith("true"u8))
        {
            i += 4;
            value = BoolTrue;
            return true;
        }

        if (s[i..].StartsWith("false"u8))
        {
            i += 5;
            value = BoolFalse;
            return true;
        }

        var negative = i < s.Length && s[i] == '-';
        if (negative)
        {
            i++;
        }

        // Whole numbers of up to 11 digits only: a fraction, an exponent or a longer number makes the file unusable.
        var digits = i;
        while (i < s.Length && char.IsAsciiDigit((char)s[i]) && i - digits < 11)
        {
            value = (value * 10) + (s[i] - '0');
            i++;
        }

        if (i == digits || (i < s.Length && (char.IsAsciiDigit((char)s[i]) || s[i] is (byte)'.' or (byte)'e' or (byte)'E')))
        {
            return false;
        }

        if (negative)
        {
            value = -value;
        }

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
