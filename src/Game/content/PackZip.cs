using System.Globalization;
using System.IO.Compression;

namespace PicQuiz.Game.content;

/// <summary>
/// Packs shared as one file: a zip of the pack's folder. The game unpacks a zip of the packs folder into a folder
/// of its own there (hidden, made anew at every start) and reads that as a pack.
/// </summary>
/// <remarks>
/// A zip comes from anyone, so nothing in it is trusted: every entry name must be a plain file name of the pack
/// (no folder, no "..", no absolute path, no link); the number of entries and the bytes each unpacks to are held
/// to the pack's limits as the bytes are read, never taken from the sizes the zip's headers claim; and nothing is
/// written outside the folder made for it.
/// </remarks>
public static class PackZip
{
    /// <summary>The folder of the packs folder that zipped packs are unpacked into; its leading dot keeps it out of the packs read.</summary>
    public const string UnpackedFolderName = ".unpacked";

    /// <summary>Largest zip read, in bytes.</summary>
    public const long MaxZipBytes = 256L * 1024 * 1024;

    /// <summary>Entries a zip may hold at most: a picture per word and the category file.</summary>
    public const int MaxEntries = Packs.MaxWords + 1;

    /// <summary>Bytes all the entries of a zip may unpack to at most, counted as they are unpacked.</summary>
    public const long MaxUnpackedBytes = 128L * 1024 * 1024;

    /// <summary>Whether a file of the packs folder is a zipped pack, by its name.</summary>
    public static bool IsZip(string fileName) => fileName.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Unpacks <paramref name="zip"/> into the new folder <paramref name="folder"/>; returns null when it did, else
    /// why the zip cannot be a pack (and the folder may hold part of it, which the caller removes).
    /// </summary>
    public static string? Unpack(string zip, string folder)
    {
        ArgumentNullException.ThrowIfNull(zip);
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            using var file = PicQuiz.Platform.Core.SafeFileOpen.OpenRead(zip, followLinks: false);
            if (file.Length > MaxZipBytes)
            {
                return $"the zip is larger than {MaxZipBytes >> 20} MB";
            }

            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            var entries = archive.Entries;
            if (entries.Count > MaxEntries * 2)
            {
                // Far too many to be a pack, folders and the files a system adds counted in.
                return $"the zip holds {Num(entries.Count)} entries, more than a pack may ({Num(MaxEntries)})";
            }

            var prefix = CommonFolder(entries);
            var written = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            long total = 0;
            foreach (var entry in entries)
            {
                var name = entry.FullName;
                if (Skipped(name))
                {
                    continue;
                }

                if (name.EndsWith('/'))
                {
                    if (name == prefix)
                    {
                        continue;
                    }

                    return $"the zip holds a folder '{Shown(name)}'; a pack's files lie side by side";
                }

                if (NameProblem(name, prefix) is { } bad)
                {
                    return $"the zip entry '{Shown(name)}' {bad}";
                }

                var fileName = name[prefix.Length..];
                var mode = (entry.ExternalAttributes >> 16) & 0xF000;
                if (mode == 0xA000)
                {
                    return $"the zip entry '{Shown(name)}' is a link (refused)";
                }

                if (mode != 0 && mode != 0x8000)
                {
                    return $"the zip entry '{Shown(name)}' is not a plain file (refused)";
                }

                if (!written.Add(fileName))
                {
                    return $"the zip holds '{Shown(fileName)}' twice";
                }

                if (written.Count > MaxEntries)
                {
                    return $"the zip holds more than the {Num(MaxEntries)} files a pack may (a picture for each of at most {Num(Packs.MaxWords)} words, and its category file)";
                }

                var limit = fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? Packs.MaxCategoryFileBytes : Packs.MaxPictureBytes;
                var room = MaxUnpackedBytes - total;
                var copied = Copy(entry, Path.Combine(folder, fileName), Math.Min(limit, room), out var crc);
                if (copied < 0)
                {
                    return room < limit
                        ? $"the zip unpacks to more than {MaxUnpackedBytes >> 20} MB (refused as it was unpacked)"
                        : $"the zip entry '{Shown(fileName)}' unpacks to more than the {limit / 1024} KB a pack's file may hold (refused as it was unpacked)";
                }

                if (copied != entry.Length || crc != entry.Crc32)
                {
                    // The bytes are what count; a header whose size or checksum disagrees with them is a zip made to mislead.
                    return $"the zip entry '{Shown(fileName)}' does not unpack to what its header says (refused)";
                }

                total += copied;
            }

            return null;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the zip cannot be read ({ex.Message})";
        }
    }

    /// <summary>
    /// Writes an entry's bytes to a new file, stopping once more than <paramref name="limit"/> come out of it: the
    /// count of bytes is what was unpacked, not what the entry's header says. Returns the bytes written, or minus
    /// the bytes read when the entry held more than the limit.
    /// </summary>
    private static long Copy(ZipArchiveEntry entry, string path, long limit, out uint crc)
    {
        using var source = entry.Open();
        using var target = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        var buffer = new byte[81920];
        long count = 0;
        var c = 0xFFFFFFFFu;
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            count += n;
            if (count > limit)
            {
                crc = 0;
                return -count;
            }

            foreach (var b in buffer.AsSpan(0, n))
            {
                c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
            }

            target.Write(buffer, 0, n);
        }

        crc = c ^ 0xFFFFFFFFu;
        return count;
    }

    /// <summary>The zip format's checksum (CRC-32) of each byte value, to check what an entry unpacks to against its header.</summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(i =>
    {
        var c = (uint)i;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    /// <summary>The one folder every entry lies in ("Birds/", as a system's "compress" makes), or "" when they lie at the top.</summary>
    private static string CommonFolder(IReadOnlyCollection<ZipArchiveEntry> entries)
    {
        string? folder = null;
        foreach (var e in entries)
        {
            if (Skipped(e.FullName))
            {
                continue;
            }

            var slash = e.FullName.IndexOf('/', StringComparison.Ordinal);
            var top = slash > 0 ? e.FullName[..(slash + 1)] : "";
            if (folder == null)
            {
                folder = top;
            }
            else if (folder != top)
            {
                return "";
            }
        }

        return folder is null or ".." or "../" ? "" : folder;
    }

    /// <summary>Entries that systems add to a zip and that are no part of the pack: macOS's "__MACOSX" folder and hidden files.</summary>
    private static bool Skipped(string name) =>
        name.StartsWith("__MACOSX/", StringComparison.Ordinal)
        || (!name.Contains('\\', StringComparison.Ordinal) && name.Split('/').Any(p => p.StartsWith('.') && !p.StartsWith("..", StringComparison.Ordinal) && p != "."));

    /// <summary>Why an entry name is no file of the pack, or null.</summary>
    private static string? NameProblem(string name, string prefix)
    {
        if (name.Length == 0 || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal) || name.StartsWith('/') || Path.IsPathRooted(name))
        {
            return "is not a relative path (refused)";
        }

        if (name.Split('/').Any(p => p is ".." or "."))
        {
            return "climbs out of the pack with '..' (refused)";
        }

        if (!name.StartsWith(prefix, StringComparison.Ordinal) || name[prefix.Length..].Contains('/', StringComparison.Ordinal))
        {
            return "lies in a folder of the zip; a pack's files lie side by side (refused)";
        }

        var fileName = name[prefix.Length..];
        if (fileName.Any(char.IsControl) || Packs.NameProblem(Path.GetFileNameWithoutExtension(fileName)) is not null && !fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return "is not a name a pack's file may have (refused)";
        }

        if (!fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            return "is neither a PNG picture nor the category file (refused)";
        }

        return null;
    }

    /// <summary>An entry name as a message shows it: control characters escaped, cut when long.</summary>
    private static string Shown(string name)
    {
        var escaped = PicQuiz.Platform.Core.Log.Escape(name);
        return escaped.Length <= 80 ? escaped : string.Concat(escaped.AsSpan(0, 77), "...");
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
