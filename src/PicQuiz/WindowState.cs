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
            // Read by hand: the reflection-based serializer costs a noticeable part of the start-up on first use.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var state = root.ValueKind != JsonValueKind.Object ? null : new WindowState(
                root.GetProperty(nameof(X)).GetInt32(),
                root.GetProperty(nameof(Y)).GetInt32(),
                root.GetProperty(nameof(Width)).GetInt32(),
                root.GetProperty(nameof(Height)).GetInt32(),
                root.GetProperty(nameof(Fullscreen)).GetBoolean());
            if (state == null || state.Width is < 100 or > 16384 || state.Height is < 100 or > 16384)
            {
                Log.Info($"window state in {path} is not usable; the window opens at its default size");
                return null;
            }

            return state;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or KeyNotFoundException or InvalidOperationException or FormatException)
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
            using (var f = File.Create(temp))
            using (var w = new Utf8JsonWriter(f))
            {
                w.WriteStartObject();
                w.WriteNumber(nameof(X), X);
                w.WriteNumber(nameof(Y), Y);
                w.WriteNumber(nameof(Width), Width);
                w.WriteNumber(nameof(Height), Height);
                w.WriteBoolean(nameof(Fullscreen), Fullscreen);
                w.WriteEndObject();
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window state could not be saved to {path}: {ex.Message}");
        }
    }
}
