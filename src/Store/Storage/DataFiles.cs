using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Storage;

/// <summary>
/// Writes the files of the data directory as the store's own is made: readable and writable by the owner only,
/// written whole into a fresh temporary file beside it and then renamed over it. The temporary file is made with
/// create-new, which never opens what is already there (a planted file or a link to one, followed or not), under
/// a name no one can guess; the rename replaces the name itself, not what a link there points to.
/// </summary>
public static class DataFiles
{
    private const int Attempts = 8;

    /// <summary>Writes <paramref name="write"/>'s bytes to <paramref name="path"/> as a whole; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!SystemRules.IsWindows)
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        for (var attempt = 1; ; attempt++)
        {
            // An unguessable name from the system's random source (a new GUID is one), without the cryptography
            // library, which would load several megabytes of code for sixteen letters.
            var temp = $"{full}.{Guid.NewGuid().ToString("N")[..16]}.tmp";
            FileStream file;
            try
            {
                file = new FileStream(temp, options);
            }
            catch (IOException) when (attempt < Attempts && Path.Exists(temp))
            {
                // Taken by chance (or by someone else): another name.
                continue;
            }

            try
            {
                using (file)
                {
                    write(file);
                    file.Flush(flushToDisk: true);
                }

                File.Move(temp, full, overwrite: true);
                return;
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
    }

    /// <summary>Writes these bytes to <paramref name="path"/> as a whole (see <see cref="Write(string, Action{Stream})"/>).</summary>
    public static void Write(string path, ReadOnlyMemory<byte> bytes) => Write(path, s => s.Write(bytes.Span));

    /// <summary>Whether users other than the owner may write in the directory (always false on Windows, where modes do not apply).</summary>
    public static bool WritableByOthers(string dir)
    {
        if (SystemRules.IsWindows)
        {
            return false;
        }

        try
        {
            return (File.GetUnixFileMode(dir) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary file left behind holds nothing of use and is the owner's only.
        }
    }
}
