using System.Reflection;
using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The C library's functions that the window's opening calls directly. On Linux with glibc the library is bound
/// by its exact name, which is loaded already: by its generic name the runtime first tries several files that do
/// not exist (or are not libraries), which costs milliseconds on the way to the window, more when two threads do
/// it at once. Other C libraries are found by the generic name as usual.
/// </summary>
internal static unsafe class CLibrary
{
    private const string Name = "libc";

    static CLibrary() => NativeLibrary.SetDllImportResolver(typeof(CLibrary).Assembly, Resolve);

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

    [DllImport(Name)]
    public static extern int chdir(byte* path);

    private static nint Resolve(string library, Assembly assembly, DllImportSearchPath? searchPath) =>
        library == Name && OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var handle) ? handle : 0;
}
