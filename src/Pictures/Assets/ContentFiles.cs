using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Assets;

/// <summary>
/// The rules every content file meets, wherever it comes from (the bundled assets, a pack): it lies inside its
/// root once every link on its way is followed, and it is no larger than <see cref="MaxBytes"/>.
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
        if (real == null)
        {
            return false;
        }

        var rootWithSep = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(rootWithSep, SystemRules.PathComparison(SystemRules.Running));
    }

    /// <summary>Why a file of this many bytes is refused, or null when it may be read.</summary>
    public static string? TooLarge(string relative, long bytes) =>
        bytes > MaxBytes ? $"'{relative}' is {bytes} bytes, more than the {MaxBytesText} a content file may hold (refused)" : null;

    /// <summary>Opens a content file for reading; throws <see cref="IOException"/> when it is larger than the cap.</summary>
    public static FileStream OpenRead(string full, string relative)
    {
        var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (TooLarge(relative, stream.Length) is { } problem)
        {
            stream.Dispose();
            throw new IOException(problem);
        }

        return stream;
    }

    /// <summary>Reads a whole content file of at most <see cref="MaxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string full, string relative)
    {
        using var stream = OpenRead(full, relative);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
