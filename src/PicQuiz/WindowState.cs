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

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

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

        try
        {
            var state = JsonSerializer.Deserialize<WindowState>(File.ReadAllText(path), Options);
            if (state == null || state.Width is < 100 or > 16384 || state.Height is < 100 or > 16384)
            {
                Log.Info($"window state in {path} is not usable; the window opens at its default size");
                return null;
            }

            return state;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info($"window state in {path} could not be read ({ex.Message}); the window opens at its default size");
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
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Options));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window state could not be saved to {path}: {ex.Message}");
        }
    }
}
