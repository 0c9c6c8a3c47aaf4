using System.Text;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The few file and directory calls made on the way to the window, made through the C library. The runtime's
/// own file machinery costs a few milliseconds the first time each part of it is used, and the window waits
/// for these calls; what comes later uses the runtime's API as usual.
/// </summary>
public static unsafe class NativeFile
{
    /// <summary>
    /// Reads the whole of a small file into <paramref name="buffer"/>; returns its length, or -1 when it could not
    /// be read this way (no such file, an error, no C library to call on this system, or a file longer than the
    /// buffer), so the caller reads it, or finds out why not, with the runtime's API instead.
    /// </summary>
    public static int TryReadAll(string path, Span<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows() || buffer.IsEmpty || path.Contains('\0', StringComparison.Ordinal))
        {
            return -1;
        }

        try
        {
            var name = Terminated(path);
            nint file;
            fixed (byte* p = name)
            fixed (byte* mode = "rb\0"u8)
            {
                file = CLibrary.fopen(p, mode);
            }

            if (file == 0)
            {
                return -1;
            }

            try
            {
                var length = 0;
                fixed (byte* b = buffer)
                {
                    // One byte more than the buffer holds is asked for, to tell a file that fits from a longer one.
                    nuint read;
                    while (length < buffer.Length && (read = CLibrary.fread(b + length, 1, (nuint)(buffer.Length - length), file)) > 0)
                    {
                        length += (int)read;
                    }

                    byte extra;
                    return length == buffer.Length && CLibrary.fread(&extra, 1, 1, file) > 0 ? -1 : length;
                }
            }
            finally
            {
                _ = CLibrary.fclose(file);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Whether the file can be opened for writing (it is made, empty, when missing; its content is left alone);
    /// null when that cannot be asked this way (no C library to call on this system), so the caller finds out
    /// with the runtime's API instead.
    /// </summary>
    public static bool? CanWrite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows() || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        try
        {
            nint file;
            fixed (byte* p = Terminated(path))
            fixed (byte* mode = "ab\0"u8)
            {
                file = CLibrary.fopen(p, mode);
            }

            if (file == 0)
            {
                return false;
            }

            _ = CLibrary.fclose(file);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The working directory, asked of the C library where there is one (the runtime's first directory call
    /// costs milliseconds), of the runtime elsewhere.
    /// </summary>
    public static string CurrentDirectory()
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if (WorkingDirectory() is { } bytes)
                {
                    return Decode(bytes);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Asked of the runtime below.
            }
        }

        return Directory.GetCurrentDirectory();
    }

    /// <summary>The working directory as the C library gives it (bytes, NUL-terminated), or null when it cannot.</summary>
    internal static byte[]? WorkingDirectory()
    {
        var buffer = new byte[4096];
        fixed (byte* b = buffer)
        {
            return CLibrary.getcwd(b, (nuint)buffer.Length) == null ? null : buffer;
        }
    }

    /// <summary>Changes the working directory to a NUL-terminated path; false when it could not.</summary>
    internal static bool ChangeDirectory(ReadOnlySpan<byte> terminatedPath)
    {
        fixed (byte* p = terminatedPath)
        {
            return CLibrary.chdir(p) == 0;
        }
    }

    // Paths are mostly plain ASCII: those are turned to and from bytes by hand, since the runtime's UTF-8
    // conversion costs milliseconds the first time it runs; others go through it.
    private static byte[] Terminated(string path)
    {
        var ascii = true;
        foreach (var c in path)
        {
            ascii &= c < 0x80;
        }

        if (!ascii)
        {
            var encoded = new byte[Encoding.UTF8.GetMaxByteCount(path.Length) + 1];
            encoded[Encoding.UTF8.GetBytes(path, encoded)] = 0;
            return encoded;
        }

        var bytes = new byte[path.Length + 1];
        for (var i = 0; i < path.Length; i++)
        {
            bytes[i] = (byte)path[i];
        }

        return bytes;
    }

    /// <summary>The text of NUL-terminated UTF-8 bytes.</summary>
    private static string Decode(byte[] terminated)
    {
        var length = 0;
        var ascii = true;
        while (length < terminated.Length && terminated[length] != 0)
        {
            ascii &= terminated[length] < 0x80;
            length++;
        }

        if (!ascii)
        {
            return Encoding.UTF8.GetString(terminated, 0, length);
        }

        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)terminated[i];
        }

        return new string(chars);
    }
}
