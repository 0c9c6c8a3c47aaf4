namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Sets the working directory, while the window is made, to one where no file can be written: raylib remembers
/// the working directory at that point for its own F12 screenshots and Ctrl+F12 recordings, which then go
/// nowhere (raylib logs a warning) instead of into the game's working directory.
/// </summary>
/// <remarks>
/// On Linux the directory is the process file system, which is always there and takes no new files, not even
/// from an administrator, and the change goes through the C library (the window waits for it, and the runtime's
/// directory calls cost milliseconds the first time). Elsewhere, or when that fails, it is a new empty folder in
/// the temp directory, deleted once the window is made.
/// </remarks>
internal sealed class DecoyDirectory : IDisposable
{
    private readonly byte[]? _nativeOriginal;
    private readonly string? _original;
    private readonly string? _made;

    private DecoyDirectory(byte[]? nativeOriginal, string? original, string? made)
    {
        _nativeOriginal = nativeOriginal;
        _original = original;
        _made = made;
    }

    /// <summary>Enters the decoy; disposing of the result goes back. Null when the working directory could not be changed.</summary>
    public static DecoyDirectory? Enter()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (NativeFile.WorkingDirectory() is { } original && NativeFile.ChangeDirectory("/proc\0"u8))
                {
                    return new DecoyDirectory(original, null, null);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to call: as on other systems.
            }
        }

        string? made = null;
        try
        {
            var original = Directory.GetCurrentDirectory();
            made = Path.Combine(Path.GetTempPath(), "picquiz-window-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(made);
            Directory.SetCurrentDirectory(made);
            return new DecoyDirectory(null, original, made);
        }
        catch (Exception)
        {
            Delete(made);
            return null;
        }
    }

    public void Dispose()
    {
        if (_nativeOriginal != null)
        {
            _ = NativeFile.ChangeDirectory(_nativeOriginal);
        }
        else if (_original != null)
        {
            Directory.SetCurrentDirectory(_original);
        }

        Delete(_made);
    }

    private static void Delete(string? folder)
    {
        if (folder == null)
        {
            return;
        }

        try
        {
            Directory.Delete(folder);
        }
        catch (Exception)
        {
            // An empty folder in the temp directory is harmless.
        }
    }
}
