using Microsoft.Win32.SafeHandles;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Storage;

/// <summary>
/// The one game that may use a data directory: a lock file in it, held exclusively for the whole run (flock on
/// Linux and macOS, a file opened with no sharing on Windows) and let go by the system when the process ends,
/// however it ends. Two games on one directory would each write back its own copy of the progress.
/// </summary>
/// <remarks>
/// On Linux and macOS a lock file can be deleted while it is held, and a second game would then lock a new one;
/// so the directory itself is locked too (flock on the directory), which no deletion inside it lets go. On
/// Windows a file held without sharing cannot be deleted.
/// </remarks>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The lock file's name inside the data directory.</summary>
    public const string FileName = "picquiz.lock";

    private readonly FileStream? _file;
    private readonly SafeFileHandle? _directory;

    private DataDirectoryLock(FileStream? file, SafeFileHandle? directory)
    {
        _file = file;
        _directory = directory;
    }

    /// <summary>
    /// Whether the lock is held; false when the directory could neither hold a lock file (read-only, say) nor be
    /// locked itself.
    /// </summary>
    public bool IsHeld => _file != null || _directory != null;

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>. Returns null when another process holds it; otherwise a lock,
    /// held unless the directory cannot hold a lock file (then <paramref name="problem"/> says why: such a
    /// directory takes no writes, so no game can lose another's).
    /// </summary>
    public static DataDirectoryLock? TryTake(string dataDir, out string? problem)
    {
        problem = null;
        SafeFileHandle? directory = null;
        try
        {
            if (UnixDirectoryLock.TryTake(dataDir, out directory) == UnixDirectoryLock.Outcome.HeldElsewhere)
            {
                return null;
            }

            var taken = TryTakeFile(dataDir, directory, out problem);
            if (taken != null)
            {
                // The lock owns the directory's handle from now on.
                directory = null;
            }

            return taken;
        }
        finally
        {
            directory?.Dispose();
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _directory?.Dispose();
    }

    private static DataDirectoryLock? TryTakeFile(string dataDir, SafeFileHandle? directory, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!SystemRules.IsWindows)
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            // A link planted at the name would have the lock file made, or locked, wherever it points.
            if (new FileInfo(path).LinkTarget != null)
            {
                File.Delete(path);
            }

            return new DataDirectoryLock(new FileStream(path, options), directory);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }

        // A lock file that can be opened for reading only (a read-only directory) still takes the lock.
        try
        {
            return new DataDirectoryLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), directory);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null, directory);
        }
    }

    private static bool IsHeldElsewhere(IOException ex) => SystemRules.IsLockConflict(SystemRules.Running, ex.HResult);
}
