using System.Text.Json;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Storage;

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
    public static WindowState? Load(string? dataDir)
    {
        if (dataDir == null)
        {
            return null;
        }

        var path = Path.Combine(dataDir, FileName);
        byte[] bytes;
        try
        {
            // Only a plain file the game could have written: opening a pipe would wait for a writer for ever, and
            // pipes and devices have no size. The game never writes it as a link.
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.LinkTarget != null || info.Length == 0)
            {
                Log.Info($"window state in {path} is not a plain file; it is ignored and the window opens at its default size");
                return null;
            }

            using var file = File.OpenRead(path);
            if (file.Length > MaxFileSize)
            {
                Log.Info($"window state in {path} is not usable; the window opens at its default size");
                return null;
            }

            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // No window was saved yet.
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info($"window state in {path} could not be read ({ex.Message}); the window opens at its default size");
            return null;
        }

        var state = Parse(bytes);
        if (state == null || state.Width is < 100 or > 16384 || state.Height is < 100 or > 16384)
        {
            Log.Info($"window state in {path} is not usable; the window opens at its default size");
            return null;
        }

        return state;
    }

    /// <summary>The state a file's bytes hold; null unless they are one JSON object with all five fields (others are passed over).</summary>
    internal static WindowState? Parse(ReadOnlyMemory<byte> json)
    {
        // A byte order mark, as some editors write, is not part of the text.
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && Whole(root, nameof(X)) is { } x
                && Whole(root, nameof(Y)) is { } y
                && Whole(root, nameof(Width)) is { } width
                && Whole(root, nameof(Height)) is { } height
                && root.TryGetProperty(nameof(Fullscreen), out var fullscreen)
                && fullscreen.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? new WindowState(x, y, width, height, fullscreen.GetBoolean())
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }

        static int? Whole(JsonElement root, string name) =>
            root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : null;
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
            // As every file of the data directory: owner-only, whole, never through a link planted beside it.
            DataFiles.Write(path, file =>
            {
                using var writer = new Utf8JsonWriter(file);
                writer.WriteStartObject();
                writer.WriteNumber(nameof(X), X);
                writer.WriteNumber(nameof(Y), Y);
                writer.WriteNumber(nameof(Width), Width);
                writer.WriteNumber(nameof(Height), Height);
                writer.WriteBoolean(nameof(Fullscreen), Fullscreen);
                writer.WriteEndObject();
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window state could not be saved to {path}: {ex.Message}");
        }
    }
}
