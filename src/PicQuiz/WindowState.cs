using System.Text.Json;
using PicQuiz.Platform.Core;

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
    internal static WindowState? Parse(ReadOnlySpan<byte> json)
    {
        // A byte order mark, as some editors write, is not part of the text.
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        try
        {
            var file = JsonSerializer.Deserialize(json, WindowStateJson.Default.WindowStateFile);
            return file is { X: { } x, Y: { } y, Width: { } width, Height: { } height, Fullscreen: { } fullscreen }
                ? new WindowState(x, y, width, height, fullscreen)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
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
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(new WindowStateFile(X, Y, Width, Height, Fullscreen), WindowStateJson.Default.WindowStateFile));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window state could not be saved to {path}: {ex.Message}");
        }
    }
}
