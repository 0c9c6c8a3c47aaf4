using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PicQuiz.Platform.Core;

/// <summary>
/// Opens for reading a file that anyone may have put in place (a pack's picture, a content file, the store file),
/// so that a pipe, a device or a link put there instead is refused at once rather than read or waited on.
/// </summary>
/// <remarks>
/// <para>.NET opens a pipe by waiting for a writer and always follows links, so on Linux and macOS the file is
/// opened here with the system's own open call: never waiting (non-blocking), and, when links are not followed,
/// refusing a link in the last part of the path. The kind of file is then read from the open file itself, so a
/// file swapped between a check and the open is caught too. On Linux the path the open file really has is also
/// read back (<see cref="OpenedPath"/>), for the caller to check that it lies where it should.</para>
/// <para>Windows has no pipes or devices among the files of a folder; there a link is refused by its attributes
/// before the open, and the open file's attributes are checked after it.</para>
/// <para>These are the only system calls outside the window backend: they are kept in this one file.</para>
/// </remarks>
public static class SafeFileOpen
{
    /// <summary>Opens <paramref name="path"/> for reading when it is a regular file.</summary>
    /// <param name="path">The file.</param>
    /// <param name="followLinks">Whether a link in the last part of the path is followed; when false, a link is refused.</param>
    /// <param name="bufferSize">The stream's buffer, in bytes.</param>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="NotRegularFileException">It is a pipe, a device, a folder or (unless followed) a link.</exception>
    /// <exception cref="IOException">It cannot be opened.</exception>
    public static FileStream OpenRead(string path, bool followLinks = false, int bufferSize = 4096)
    {
        ArgumentNullException.ThrowIfNull(path);
        SafeFileHandle? handle = null;
        try
        {
            handle = OpenHandle(path, followLinks);
            var stream = new FileStream(handle, FileAccess.Read, bufferSize);
            handle = null;
            return stream;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> is not a regular file that may be read, or null when it is one (or when it does
    /// not exist): it is opened the safe way and closed again, for a caller whose own library opens the file (the
    /// store file, which SQLite opens).
    /// </summary>
    public static string? NotRegularReason(string path, bool followLinks)
    {
        try
        {
            using var handle = OpenHandle(path, followLinks);
            return null;
        }
        catch (NotRegularFileException ex)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The path the open file really has, every link on its way followed, where the system tells it (Linux); null
    /// where it does not.
    /// </summary>
    public static string? OpenedPath(FileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var fd = stream.SafeFileHandle.DangerousGetHandle().ToInt64();
            return new FileInfo("/proc/self/fd/" + fd.ToString(System.Globalization.CultureInfo.InvariantCulture)).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static SafeFileHandle OpenHandle(string path, bool followLinks)
    {
        if (SystemRules.IsWindows)
        {
            return OpenOnWindows(path, followLinks);
        }

        var fd = Unix.open(path, Unix.Flags(followLinks));
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw Unix.Failure(path, errno);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = Unix.KindOf(handle, path);
            if (kind != Unix.Regular)
            {
                throw new NotRegularFileException(path, Unix.Describe(kind));
            }

            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static SafeFileHandle OpenOnWindows(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.Exists && info.LinkTarget != null)
        {
            throw new NotRegularFileException(path, "a link");
        }

        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var attributes = File.GetAttributes(handle);
            if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || (!followLinks && (attributes & FileAttributes.ReparsePoint) != 0))
            {
                throw new NotRegularFileException(path, (attributes & FileAttributes.Directory) != 0 ? "a folder" : (attributes & FileAttributes.Device) != 0 ? "a device" : "a link");
            }

            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The open and stat calls of Linux and macOS, and their numbers, which differ between the two.</summary>
    private static class Unix
    {
        public const int Regular = 0x8000;

        private const int TypeMask = 0xF000;

        // The kind of file from statx on Linux (the same layout on every processor), from fstat on macOS.
        private const int AtEmptyPath = 0x1000;
        private const int StatxType = 1;
        private const int StatxModeOffset = 28;
        private const int MacStatModeOffset = 4;

        public static int Flags(bool followLinks)
        {
            if (OperatingSystem.IsMacOS())
            {
                // O_RDONLY | O_NONBLOCK | O_CLOEXEC, and O_NOFOLLOW.
                return 0x4 | 0x1000000 | (followLinks ? 0 : 0x100);
            }

            // O_NOFOLLOW is numbered apart on the ARM processors.
            var noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
            return 0x800 | 0x80000 | (followLinks ? 0 : noFollow);
        }

        public static int KindOf(SafeFileHandle handle, string path)
        {
            var buffer = new byte[256];
            int result;
            if (OperatingSystem.IsMacOS())
            {
                result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat_inode64(handle, buffer) : fstat(handle, buffer);
                if (result == 0)
                {
                    return BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(MacStatModeOffset)) & TypeMask;
                }
            }
            else
            {
                result = statx(handle, "", AtEmptyPath, StatxType, buffer);
                if (result == 0)
                {
                    return BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset)) & TypeMask;
                }
            }

            throw Failure(path, Marshal.GetLastPInvokeError());
        }

        public static string Describe(int kind) => kind switch
        {
            0x1000 => "a pipe (FIFO)",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xA000 => "a link",
            0xC000 => "a socket",
            _ => "not a regular file",
        };

        public static Exception Failure(string path, int errno)
        {
            var message = Marshal.GetPInvokeErrorMessage(errno);
            var loop = OperatingSystem.IsMacOS() ? 62 : 40;
            return errno switch
            {
                2 => new FileNotFoundException($"'{path}' does not exist", path),
                13 or 1 => new UnauthorizedAccessException($"'{path}' cannot be read: {message}"),
                _ when errno == loop => new NotRegularFileException(path, "a link"),
                _ => new IOException($"'{path}' cannot be opened: {message}", errno),
            };
        }

#pragma warning disable SYSLIB1054, CA2101, CA5392 // Plain calls of the C library, with no marshalling that a generated stub would improve.
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(SafeFileHandle dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        private static extern int fstat(SafeFileHandle fd, byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static extern int fstat_inode64(SafeFileHandle fd, byte[] buffer);
#pragma warning restore SYSLIB1054, CA2101, CA5392
    }
}
