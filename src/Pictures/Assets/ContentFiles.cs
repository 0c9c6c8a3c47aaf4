using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// The rules every content file meets, wherever it comes from (the bundled assets, a pack), each time it is
/// opened: it lies inside its root once every link on its way is followed, it is a regular file, and it is no
/// larger than <see cref="MaxBytes"/>.
/// </summary>
public static class ContentFiles
{
    /// <summary>Largest content file read (a scene, a category, a picture, a sound); larger files are refused unread.</summary>
    public const long MaxBytes = 16L << 20;

    // Links followed on the way to one file at most, as the C library's realpath allows.
    private const int MaxLinks = 40;

    /// <summary>The cap as the error lines say it.</summary>
    public static string MaxBytesText => $"{MaxBytes >> 20} MiB";

    /// <summary>
    /// The path with every symbolic link (or junction) along it followed, each part in turn; null when the
    /// links loop or are too many. Parts that do not exist are kept as they are.
    /// </summary>
    public static string? RealPath(string path)
    {
        var pending = new Stack<string>();
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? "";
        foreach (var part in Split(full[current.Length..]).Reverse())
        {
            pending.Push(part);
        }

        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                target = null;
            }

            if (target == null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // The link's target takes its place; a relative target is read from the link's own folder.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "";
                target = target[current.Length..];
            }

            foreach (var p in Split(target).Reverse())
            {
                pending.Push(p);
            }
        }

        return current;
    }

    /// <summary>Whether <paramref name="path"/>, after every link on its way, lies inside <paramref name="realRoot"/> (itself a real path).</summary>
    public static bool IsInside(string realRoot, string path)
    {
        var real = RealPath(path);
        return real != null && IsWithin(realRoot, real);
    }

    /// <summary>Why a file of this many bytes is refused, or null when it may be read.</summary>
    public static string? TooLarge(string relative, long bytes) =>
        bytes > MaxBytes ? $"'{relative}' is {bytes} bytes, more than the {MaxBytesText} a content file may hold (refused)" : null;

    /// <summary>
    /// Opens a content file for reading, at start-up and at every later read alike: the file must lie inside
    /// <paramref name="realRoot"/> once every link on its way is followed, be a regular file (a pipe or a device
    /// is refused at once, never waited on) and be no larger than <see cref="MaxBytes"/>; where the system tells
    /// where the open file really is, that is checked to lie inside the root too, so a file swapped between the
    /// check and the open is caught.
    /// </summary>
    /// <param name="realRoot">The real path of the folder the file must lie in.</param>
    /// <param name="full">The file's path.</param>
    /// <param name="relative">The file's path as its content names it, for the messages.</param>
    /// <param name="followLinks">Whether a link in the last part of the path is followed (inside the root); a pack's files are no links.</param>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="NotRegularFileException">It is a pipe, a device, a folder or a link not followed.</exception>
    /// <exception cref="IOException">It leads out of the root, is too large or cannot be read.</exception>
    public static FileStream OpenRead(string realRoot, string full, string relative, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(realRoot);
        if (!IsInside(realRoot, full))
        {
            throw new IOException($"'{relative}' leads out of its folder through a link (refused)");
        }

        FileStream stream;
        try
        {
            stream = SafeFileOpen.OpenRead(full, followLinks, 1 << 16);
        }
        catch (NotRegularFileException ex)
        {
            throw new NotRegularFileException(relative, ex.Kind ?? "not a regular file");
        }

        try
        {
            if (SafeFileOpen.OpenedPath(stream) is { } opened && !IsWithin(realRoot, opened))
            {
                throw new IOException($"'{relative}' leads out of its folder through a link (refused)");
            }

            if (TooLarge(relative, stream.Length) is { } problem)
            {
                throw new IOException(problem);
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Reads a whole content file, opened as <see cref="OpenRead"/> opens it.</summary>
    public static byte[] ReadAllBytes(string realRoot, string full, string relative, bool followLinks = true)
    {
        using var stream = OpenRead(realRoot, full, relative, followLinks);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Whether a real path lies inside a real root.</summary>
    private static bool IsWithin(string realRoot, string real)
    {
        var rootWithSep = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(rootWithSep, SystemRules.PathComparison(SystemRules.Running));
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
