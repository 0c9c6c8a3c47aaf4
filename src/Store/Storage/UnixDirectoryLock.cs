using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Storage;

/// <summary>
/// An exclusive flock on a directory itself, on Linux and macOS: nothing inside the directory can be deleted that
/// would let it go, and the system lets go of it when the process ends, however it ends.
/// </summary>
internal static class UnixDirectoryLock
{
    private const int ReadOnly = 0;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    /// <summary>The outcome of <see cref="TryTake"/>.</summary>
    public enum Outcome
    {
        Taken,
        HeldElsewhere,
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="dir"/>: <paramref name="handle"/> holds it until disposed. Another
    /// process holding it gives <see cref="Outcome.HeldElsewhere"/>; a directory that cannot be opened or locked
    /// (or a system without flock) gives <see cref="Outcome.Unavailable"/>.
    /// </summary>
    public static Outcome TryTake(string dir, out SafeFileHandle? handle)
    {
        handle = null;
        if (SystemRules.IsWindows)
        {
            return Outcome.Unavailable;
        }

        // A link the game opens later runs as a child process, which must not inherit the lock and keep it.
        int fd;
        try
        {
            fd = Open(dir, ReadOnly | SystemRules.OpenCloseOnExec(SystemRules.Running));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Outcome.Unavailable;
        }

        if (fd < 0)
        {
            return Outcome.Unavailable;
        }

        var owned = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            owned.Dispose();
            return SystemRules.IsLockConflict(SystemRules.Running, error) ? Outcome.HeldElsewhere : Outcome.Unavailable;
        }

        handle = owned;
        return Outcome.Taken;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);
}
