namespace PicQuiz.Platform.Assets;

/// <summary>
/// Where a path inside a folder really leads, with every link along it followed, so that a content folder can
/// refuse files that only seem to lie inside it: a link to a file elsewhere, or a file under a linked folder.
/// </summary>
public static class RealPath
{
    /// <summary>Links followed along one path at most; a longer chain is taken for a loop.</summary>
    private const int MaxLinks = 40;

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path of a folder with every link in it followed (the folder itself when nothing is a link).</summary>
    public static string OfFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var root = Path.GetPathRoot(full) ?? full;
        var links = 0;
        return Follow(root, full[root.Length..], ref links) ?? full;
    }

    /// <summary>Whether <paramref name="path"/> (a full path) is <paramref name="folder"/> or lies under it, by the text of both.</summary>
    public static bool IsUnder(string folder, string path)
    {
        var withSep = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSep, PathComparison) || string.Equals(Path.TrimEndingDirectorySeparator(path), Path.TrimEndingDirectorySeparator(folder), PathComparison);
    }

    /// <summary>
    /// The real path of <paramref name="relative"/> inside <paramref name="realFolder"/> (a folder given by its
    /// real path, see <see cref="OfFolder"/>), or null with the reason when the path is not relative, climbs out
    /// with "..", or leads out of the folder through a link at any step.
    /// </summary>
    public static string? Inside(string realFolder, string relative, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0') || relative.Contains(':'))
        {
            problem = "is not a relative path inside the folder";
            return null;
        }

        if (relative.Split('/').Contains(".."))
        {
            problem = "climbs out of the folder with '..' (refused)";
            return null;
        }

        var links = 0;
        var real = Follow(realFolder, relative, ref links);
        if (real == null)
        {
            problem = "goes through too many links (refused)";
            return null;
        }

        if (!IsUnder(realFolder, real))
        {
            problem = "leads out of the folder through a link (refused)";
            return null;
        }

        return real;
    }

    /// <summary>
    /// Walks <paramref name="rest"/> one name at a time from <paramref name="start"/>, replacing every link met by
    /// its target, itself walked again from the file system's root. Null when a chain of links is too long.
    /// A name that does not exist ends the walk with the path as written from there on.
    /// </summary>
    private static string? Follow(string start, string rest, ref int links)
    {
        var current = start;
        var names = rest.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (name == ".")
            {
                continue;
            }

            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, name);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string? target;
            try
            {
                target = info.LinkTarget;
            }
            catch (IOException)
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

            var full = Path.GetFullPath(target, current);
            var root = Path.GetPathRoot(full) ?? full;
            var resolved = Follow(root, full[root.Length..], ref links);
            if (resolved == null)
            {
                return null;
            }

            current = resolved;
        }

        return current;
    }
}
