namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Sets the working directory, while the window is made, to a new empty folder in the temp directory, deleted
/// again at once: raylib remembers the working directory at that point for its own F12 screenshots and
/// Ctrl+F12 recordings, which then go nowhere (raylib logs a warning) instead of into the game's working
/// directory.
/// </summary>
internal sealed class DecoyDirectory : IDisposable
{
    private readonly string _original;
    private readonly string _made;

    private DecoyDirectory(string original, string made)
    {
        _original = original;
        _made = made;
    }

    /// <summary>Enters the decoy; disposing of the result goes back. Null when the working directory could not be changed.</summary>
    public static DecoyDirectory? Enter()
    {
        var made = Path.Combine(Path.GetTempPath(), "picquiz-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var original = Directory.GetCurrentDirectory();
            Directory.CreateDirectory(made);
            Directory.SetCurrentDirectory(made);
            return new DecoyDirectory(original, made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Delete(made);
            return null;
        }
    }

    public void Dispose()
    {
        Directory.SetCurrentDirectory(_original);
        Delete(_made);
    }

    private static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An empty folder in the temp directory is harmless.
        }
    }
}
