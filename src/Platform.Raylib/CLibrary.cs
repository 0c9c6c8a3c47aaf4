/*
 * Binds C functions under their exact exported names, hence the lower case. Paths and modes are
 * raw bytes that the caller ends with a zero byte, and failure shows in the return value, as errno
 * is not captured here.
 */
using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>The C library's functions that the window's opening calls directly.</summary>
internal static unsafe class CLibrary
{
    private const string Name = "libc";

    [DllImport(Name)]
    public static extern int socket(int domain, int type, int protocol);

    [DllImport(Name)]
    public static extern int connect(int fd, byte* address, int length);

    [DllImport(Name)]
    public static extern int close(int fd);

    [DllImport(Name)]
    public static extern nint fopen(byte* path, byte* mode);

    [DllImport(Name)]
    public static extern nuint fread(byte* buffer, nuint size, nuint count, nint file);

    [DllImport(Name)]
    public static extern int fclose(nint file);

    [DllImport(Name)]
    public static extern byte* getcwd(byte* buffer, nuint size);

    /// <summary>
    /// Changes the directory of the whole process, so relative paths on other threads move too.
    /// </summary>
    [DllImport(Name)]
    public static extern int chdir(byte* path);
}
