using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz;

/// <summary>
/// <c>pack new</c>: a word pack made from a folder of pictures; <c>pack check</c>: the content checks of a pack.
/// </summary>
/// <remarks>
/// <c>pack new</c> writes nothing until every check it can make has passed: first the name (against the bundled
/// categories, the scene's objects and the packs in the packs folder), then the pack folder, then the pack itself,
/// which is made and checked in a folder of its own before it is copied in place. It writes only into a folder
/// that is missing, empty, or a pack it made before (PNG pictures and one category file that carries its header):
/// such a pack's files are replaced, anything else is refused. The folder's parent must exist.
/// </remarks>
internal static class PackCommands
{
    /// <summary>Set while a drop on the game's window is made into a pack, on the game's worker.</summary>
    private static readonly AsyncLocal<bool> InGame = new();

    /// <summary>Exit code of a pack that could not be made or has problems.</summary>
    private const int Failed = 1;

    private const int BadCommandLine = 2;

    public static int New(CommandLine cl, TextWriter stdout, TextWriter stderr, bool terminal = false, Action<int, int>? progress = null)
    {
        var name = Packs.Composed(cl.PackName!);
        if (Packs.NameProblem(name) is { } bad)
        {
            stderr.WriteLine($"PicQuiz: pack new: --name \"{Log.Escape(cl.PackName!)}\": {bad}");
            return BadCommandLine;
        }

        var nameEs = Packs.Composed(cl.PackNameEs ?? name).Trim();
        if (nameEs.Length == 0 || nameEs.Length > Packs.MaxNameLength || nameEs.Any(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format))
        {
            stderr.WriteLine($"PicQuiz: pack new: --name-es \"{Log.Escape(cl.PackNameEs ?? "")}\": the name must have 1 to {Packs.MaxNameLength} characters and no control characters or invisible (zero-width or text-direction) marks");
            return BadCommandLine;
        }

        var from = Path.GetFullPath(cl.PackFrom!);
        var dir = Path.GetFullPath(cl.PackDir!);
        var packs = Path.Combine(cl.DataDir ?? App.DefaultDataDir(), Packs.FolderName);
        var (categories, objects, shown) = BundledNames(cl);

        // The name first: a name the game would refuse is told before any picture is converted or any file written.
        var others = OtherPackNames(packs, dir);
        if (NameClash(name, categories, objects, shown, others) is { } clash)
        {
            var free = FreeName(name, categories, objects, shown, others);
            stderr.WriteLine($"PicQuiz: pack new: --name \"{name}\": {clash}; nothing was written" + (free != null ? $" (try --name \"{free}\")" : ""));
            return Failed;
        }

        if (TargetProblem(dir, from, out var replacing) is { } refused)
        {
            stderr.WriteLine($"PicQuiz: pack new: {refused}");
            return Failed;
        }

        var skipped = new List<string>();
        var made = Convert(from, skipped, new Progress(stderr, terminal, progress));
        foreach (var s in skipped)
        {
            stdout.WriteLine("skipped: " + s);
        }

        if (made.Count == 0)
        {
            stderr.WriteLine($"PicQuiz: pack new: no picture in {from} could be used; nothing was written");
            return Failed;
        }

        // The pack is written and checked in a folder of its own first, so a pack the game would leave out
        // never reaches the pack folder, and an earlier pack there stays as it was.
        var staging = Directory.CreateTempSubdirectory("picquiz-pack-new-").FullName;
        try
        {
            var stagedPack = Path.Combine(staging, Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar)));
            var warnings = new List<string>();
            List<string> problems;
            try
            {
                Write(stagedPack, name, nameEs, made);
                problems = ContentCheck.CheckPack(stagedPack, categories, objects, warnings, shown);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"PicQuiz: pack new: cannot make the pack: {ex.Message}");
                return Failed;
            }

            if (problems.Count > 0)
            {
                // The game would leave this pack out: it is not written.
                foreach (var p in problems)
                {
                    stdout.WriteLine(p);
                }

                stderr.WriteLine($"PicQuiz: pack new: the game would leave this pack out; nothing was written in {dir}");
                return Failed;
            }

            try
            {
                Install(stagedPack, dir, replacing);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"PicQuiz: pack new: cannot write the pack in {dir}: {ex.Message}");
                return Failed;
            }

            stdout.WriteLine($"made the pack \"{name}\" in {dir}: {made.Count.ToString(CultureInfo.InvariantCulture)} words, {skipped.Count.ToString(CultureInfo.InvariantCulture)} skipped");
            foreach (var w in warnings)
            {
                stdout.WriteLine("warning: " + w);
            }
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }

        var there = string.Equals(
            Path.GetDirectoryName(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar)),
            Path.GetFullPath(packs).TrimEnd(Path.DirectorySeparatorChar),
            SystemRules.PathComparison(SystemRules.Running));
        stdout.WriteLine(there
            ? $"it is in the packs folder {packs} already: start the game to play it"
            : $"to play it, copy the folder {Path.GetFileName(dir)} into {packs}");
        return 0;
    }

    /// <summary>
    /// A drop on the game's window, made into a pack in <paramref name="packsFolder"/>: a folder of pictures
    /// becomes a pack named after the folder (a free name when that one is taken, as pack new offers), by pack
    /// new itself; a pack folder or a zipped pack is checked as the game reads it and copied in. Runs on a worker
    /// of the game.
    /// </summary>
    public static PackDropResult MakeFromDrop(string dropped, string packsFolder, string assetsDir, Action<int, int> progress)
    {
        ArgumentNullException.ThrowIfNull(dropped);
        ArgumentNullException.ThrowIfNull(packsFolder);
        InGame.Value = true;
        dropped = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dropped));
        var dataDir = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(packsFolder))!;
        var cl = CommandLine.Parse(["check-content", "--assets", assetsDir, "--data-dir", dataDir]);
        var (categories, objects, shown) = BundledNames(cl);
        var others = OtherPackNames(packsFolder, "");
        Directory.CreateDirectory(packsFolder);
        if (File.Exists(dropped))
        {
            return PackZip.IsZip(dropped)
                ? InstallZip(dropped, packsFolder, categories, objects, shown, others)
                : PackDropResult.Refusal("only a folder of pictures, a pack folder or a zipped pack (.zip) can be added");
        }

        if (!Directory.Exists(dropped))
        {
            return PackDropResult.Refusal("it is no folder or file that can be read");
        }

        var jsonFiles = Directory.GetFiles(dropped, "*.json").Where(f => !Path.GetFileName(f).StartsWith('.')).ToList();
        if (jsonFiles.Count > 0)
        {
            return InstallFolder(dropped, packsFolder, categories, objects, shown, others);
        }

        var name = Packs.Composed(Path.GetFileName(dropped)).Trim();
        if (Packs.NameProblem(name) is { } bad)
        {
            return PackDropResult.Refusal($"the folder's name cannot name a pack: {bad}");
        }

        if (NameClash(name, categories, objects, shown, others) != null)
        {
            name = FreeName(name, categories, objects, shown, others) ?? name;
        }

        var dir = FreeEntry(packsFolder, name, "");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var exit = New(CommandLine.Parse(["pack", "new", dir, "--name", name, "--from", dropped, "--data-dir", dataDir, "--assets", assetsDir]), stdout, stderr, progress: progress);
        if (exit != 0)
        {
            var why = stderr.ToString().Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("PicQuiz: pack new: ", StringComparison.Ordinal));
            return PackDropResult.Refusal(why?["PicQuiz: pack new: ".Length..] ?? "the pack could not be made");
        }

        var skipped = stdout.ToString().Split('\n').Count(l => l.StartsWith("skipped: ", StringComparison.Ordinal));
        var read = Packs.Read(dir);
        return new PackDropResult(read.Name, read.Category?.GetComponent<Word_Database>()?.words_List.Length ?? 0, skipped, read.Problem);
    }

    /// <summary>A pack folder dropped: checked as the game reads it, then its category file and pictures copied into a new folder of the packs folder.</summary>
    private static PackDropResult InstallFolder(string dropped, string packsFolder, List<string> categories, HashSet<string> objects, List<string> shown, List<string> others)
    {
        var problems = ContentCheck.CheckPack(dropped, categories, objects, [], shown);
        if (problems.Count > 0)
        {
            return PackDropResult.Refusal(problems[0]);
        }

        var read = Packs.Read(dropped);
        if (NameClash(read.Name!, categories, objects, [], others) is { } clash)
        {
            return PackDropResult.Refusal($"its name \"{read.Name}\": {clash}");
        }

        var dir = FreeEntry(packsFolder, Path.GetFileName(dropped), "");
        Directory.CreateDirectory(dir);
        var db = read.Category!.GetComponent<Word_Database>()!;
        foreach (var file in db.image.Where(s => s != null).Select(s => s!.name).Distinct(StringComparer.Ordinal).Append(read.File!))
        {
            using var source = SafeFileOpen.OpenRead(Path.Combine(dropped, file), followLinks: false);
            using var target = new FileStream(Path.Combine(dir, file), FileMode.CreateNew, FileAccess.Write);
            source.CopyTo(target);
        }

        return new PackDropResult(read.Name, db.words_List.Length, 0, null);
    }

    /// <summary>A zipped pack dropped: unpacked and checked as the game reads it, then the zip itself copied into the packs folder.</summary>
    private static PackDropResult InstallZip(string dropped, string packsFolder, List<string> categories, HashSet<string> objects, List<string> shown, List<string> others)
    {
        var unpacked = Directory.CreateTempSubdirectory("picquiz-pack-drop-").FullName;
        try
        {
            if (PackZip.Unpack(dropped, unpacked) is { } problem)
            {
                return PackDropResult.Refusal(problem);
            }

            var problems = ContentCheck.CheckPack(unpacked, categories, objects, [], shown);
            if (problems.Count > 0)
            {
                return PackDropResult.Refusal(problems[0]);
            }

            var read = Packs.Read(unpacked);
            if (NameClash(read.Name!, categories, objects, [], others) is { } clash)
            {
                return PackDropResult.Refusal($"its name \"{read.Name}\": {clash}");
            }

            File.Copy(dropped, FreeEntry(packsFolder, Path.GetFileNameWithoutExtension(dropped), ".zip"));
            return new PackDropResult(read.Name, read.Category!.GetComponent<Word_Database>()!.words_List.Length, 0, null);
        }
        finally
        {
            Directory.Delete(unpacked, recursive: true);
        }
    }

    /// <summary>A path in the packs folder that nothing has yet: the name, else the name with " 2", " 3"… before <paramref name="extension"/>.</summary>
    private static string FreeEntry(string packsFolder, string name, string extension)
    {
        var path = Path.Combine(packsFolder, name + extension);
        for (var k = 2; File.Exists(path) || Directory.Exists(path); k++)
        {
            path = Path.Combine(packsFolder, name + " " + k.ToString(CultureInfo.InvariantCulture) + extension);
        }

        return path;
    }

    /// <summary>
    /// Why the game would not take a pack called <paramref name="name"/> beside the bundled categories, the scene's
    /// objects and the packs already in the packs folder, or null: the same name (capitals aside), a name that is
    /// the other followed by digits (the two would share saved progress), or the name a bundled category is
    /// called on screen (the list would show two of it).
    /// </summary>
    private static string? NameClash(string name, List<string> categories, HashSet<string> objects, List<string> shown, List<string> otherPacks)
    {
        if (categories.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            return "the name is already taken by a bundled category";
        }

        if (otherPacks.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            return "the name is already taken by a pack in the packs folder";
        }

        if (objects.Contains(name))
        {
            return $"the name is already taken by {Packs.ObjectOwner}";
        }

        var clash = categories.Select(c => Packs.ProgressClash(name, c, "a bundled category"))
            .Concat(otherPacks.Select(p => Packs.ProgressClash(name, p, "a pack in the packs folder")))
            .FirstOrDefault(c => c != null);
        if (clash != null)
        {
            return clash;
        }

        return shown.FirstOrDefault(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase)) is { } same
            ? $"the game has a category called \"{same}\" already, and the category list would show two of that name"
            : null;
    }

    /// <summary>A name like <paramref name="name"/> that clashes with nothing ("Food 2"), or null when none of the first few is free.</summary>
    private static string? FreeName(string name, List<string> categories, HashSet<string> objects, List<string> shown, List<string> otherPacks)
    {
        for (var k = 2; k < 100; k++)
        {
            var suffix = " " + k.ToString(CultureInfo.InvariantCulture);
            var candidate = (name.Length + suffix.Length > Packs.MaxNameLength ? name[..(Packs.MaxNameLength - suffix.Length)].TrimEnd(' ', '.') : name) + suffix;
            if (Packs.NameProblem(candidate) == null && NameClash(candidate, categories, objects, shown, otherPacks) == null)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The category names of the packs in the packs folder (from their category files' names), but for the folder <paramref name="except"/>.</summary>
    private static List<string> OtherPackNames(string packs, string except)
    {
        var names = new List<string>();
        if (!Directory.Exists(packs))
        {
            return names;
        }

        var comparison = SystemRules.PathComparison(SystemRules.Running);
        try
        {
            foreach (var folder in new DirectoryInfo(packs).EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).Take(Packs.MaxPacks))
            {
                if (string.Equals(Path.TrimEndingDirectorySeparator(folder.FullName), Path.TrimEndingDirectorySeparator(except), comparison))
                {
                    continue;
                }

                var json = folder.EnumerateFiles("*.json").Where(f => !f.Name.StartsWith('.')).Take(2).ToList();
                if (json.Count == 1)
                {
                    names.Add(Packs.Composed(json[0].Name[..^".json".Length]));
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A packs folder that cannot be read holds no pack the game plays.
        }

        return names;
    }

    public static int Check(CommandLine cl, TextWriter stdout)
    {
        var warnings = new List<string>();
        var (categories, objects, shown) = BundledNames(cl);
        var dir = Path.GetFullPath(cl.PackDir!);
        if (!PackZip.IsZip(dir) || !File.Exists(dir))
        {
            var found = ContentCheck.CheckPack(dir, categories, objects, warnings, shown);
            if (found.Count == 0 && Packs.Read(dir).Name is { } name)
            {
                // The packs already in the packs folder: one of two packs with one name, or whose saved words would
                // meet, is left out by the game.
                var packs = Path.Combine(cl.DataDir ?? App.DefaultDataDir(), Packs.FolderName);
                var others = OtherPackNames(packs, dir);
                var clash = others.Contains(name, StringComparer.OrdinalIgnoreCase)
                    ? $"the name \"{name}\" is already taken by a pack in the packs folder"
                    : others.Select(o => Packs.ProgressClash(name, o, "a pack in the packs folder")).FirstOrDefault(c => c != null);
                if (clash != null)
                {
                    found.Add($"{name}.json: {clash}, so the game leaves one of the two out");
                }
            }

            return ContentCheck.Print("pack check", found, warnings, stdout);
        }

        // A zipped pack is checked as the game reads it: unpacked into a folder of its own first.
        var unpacked = Directory.CreateTempSubdirectory("picquiz-pack-check-").FullName;
        try
        {
            var problem = PackZip.Unpack(dir, unpacked);
            var problems = problem != null ? [problem] : ContentCheck.CheckPack(unpacked, categories, objects, warnings, shown);
            return ContentCheck.Print("pack check", problems, warnings, stdout);
        }
        finally
        {
            Directory.Delete(unpacked, recursive: true);
        }
    }

    /// <summary>
    /// <c>pack zip</c>: the pack of DIR, once it passes the pack check, written as one zip file to share, holding
    /// its category file and its pictures side by side; an existing file is never written over.
    /// </summary>
    public static int Zip(CommandLine cl, TextWriter stdout, TextWriter stderr)
    {
        var dir = Path.GetFullPath(cl.PackDir!);
        var file = Path.GetFullPath(cl.PackZipFile ?? Path.TrimEndingDirectorySeparator(dir) + ".zip");
        if (!PackZip.IsZip(file))
        {
            stderr.WriteLine($"PicQuiz: pack zip: {file}: the file's name must end in .zip, as the game reads it");
            return BadCommandLine;
        }

        if (File.Exists(file) || Directory.Exists(file))
        {
            stderr.WriteLine($"PicQuiz: pack zip: {file} exists already; give another file, or remove it first");
            return Failed;
        }

        var warnings = new List<string>();
        var (categories, objects, shown) = BundledNames(cl);
        var problems = ContentCheck.CheckPack(dir, categories, objects, warnings, shown);
        if (problems.Count > 0)
        {
            ContentCheck.Print("pack check", problems, warnings, stdout);
            stderr.WriteLine($"PicQuiz: pack zip: the game would leave this pack out; nothing was written");
            return Failed;
        }

        var read = Packs.Read(dir);
        var db = read.Category!.GetComponent<Word_Database>()!;
        var files = new List<string> { read.File! };
        files.AddRange(db.image.Where(s => s != null).Select(s => s!.name).Distinct(StringComparer.Ordinal));
        try
        {
            using var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
            using var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create);
            foreach (var name in files)
            {
                var entry = zip.CreateEntry(name, name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? System.IO.Compression.CompressionLevel.NoCompression : System.IO.Compression.CompressionLevel.Optimal);
                using var source = SafeFileOpen.OpenRead(Path.Combine(dir, name), followLinks: false);
                using var target = entry.Open();
                source.CopyTo(target);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"PicQuiz: pack zip: cannot write {file}: {ex.Message}");
            TryDelete(file);
            return Failed;
        }

        stdout.WriteLine($"zipped the pack \"{read.Name}\" into {file}: {db.words_List.Length.ToString(CultureInfo.InvariantCulture)} words; put the file in the packs folder of the game to play it");
        return 0;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What is left of it is no zip the game takes: it is refused in one line.
        }
    }

    /// <summary>
    /// The names of the bundled categories and of the scene's objects, which no pack may take, and what the bundled
    /// categories are called on screen; none when the bundled scene cannot be read.
    /// </summary>
    private static (List<string> Categories, HashSet<string> Objects, List<string> Shown) BundledNames(CommandLine cl)
    {
        // In a running game (a drop) the log stays as it is: the game's own lines go on reaching standard error.
        var quiet = Log.ToStandardError;
        Log.ToStandardError = quiet && !InGame.Value;
        try
        {
            var scene = GameBoot.ReadScene(new AssetStore(App.AssetsDir(cl)), GameBoot.GameScene);
            var databases = scene.Roots.FirstOrDefault(r => r.Name == "DATABASES")?.Children ?? [];
            var shown = databases.SelectMany(c => c.GetComponent<Word_Database>()?.nameOfCategory ?? [])
                .Where(n => !string.IsNullOrWhiteSpace(n)).ToList();
            return (databases.Select(c => c.Name).ToList(), Packs.ObjectNames(scene), shown);
        }
        catch (SceneLoadException)
        {
            return ([], [], []);
        }
        finally
        {
            Log.ToStandardError = quiet;
        }
    }

    /// <summary>
    /// Why the pack cannot be written in <paramref name="dir"/>, or null; <paramref name="replacing"/> lists the
    /// files of an earlier pack there that the new one replaces.
    /// </summary>
    private static string? TargetProblem(string dir, string from, out List<string> replacing)
    {
        replacing = [];
        if (!Directory.Exists(from))
        {
            return $"the picture folder {from} does not exist";
        }

        var parent = Path.GetDirectoryName(dir);
        if (parent == null || !Directory.Exists(parent))
        {
            return $"the folder {parent} (where the pack folder goes) does not exist";
        }

        var realDir = ContentFiles.RealPath(dir) ?? dir;
        var realFrom = ContentFiles.RealPath(from) ?? from;
        if (Within(realFrom, realDir) || Within(realDir, realFrom))
        {
            return "the pack folder and the picture folder must be apart (neither inside the other)";
        }

        if (File.Exists(dir))
        {
            return $"{dir} is a file, not a folder";
        }

        if (!Directory.Exists(dir))
        {
            return null;
        }

        var info = new DirectoryInfo(dir);
        if (info.LinkTarget != null)
        {
            return $"{dir} is a link; give a folder of its own";
        }

        var entries = info.GetFileSystemInfos();
        if (entries.Length > 0 && !IsMadeHere(entries))
        {
            return $"{dir} is not empty and is not a pack made by pack new; choose a new folder";
        }

        replacing = [.. entries.Select(e => e.FullName)];
        return null;
    }

    /// <summary>
    /// Whether a folder's entries are a pack that pack new made: plain files only, PNG pictures and one category
    /// file whose first line is the header pack new writes. A folder that merely holds a .json file and PNGs (a web
    /// app's icons) is not one.
    /// </summary>
    private static bool IsMadeHere(FileSystemInfo[] entries)
    {
        if (!entries.All(e => e is FileInfo && e.LinkTarget == null && (e.Extension.Equals(".png", StringComparison.OrdinalIgnoreCase) || e.Extension.Equals(".json", StringComparison.OrdinalIgnoreCase))))
        {
            return false;
        }

        var json = entries.Where(e => e.Extension.Equals(".json", StringComparison.OrdinalIgnoreCase)).ToList();
        if (json.Count != 1)
        {
            return false;
        }

        try
        {
            using var reader = new StreamReader(json[0].FullName, new UTF8Encoding(false));
            var first = new char[256];
            var read = reader.ReadBlock(first);
            var line = new string(first, 0, read).Split('\n')[0];
            return line.StartsWith(HeaderStart, StringComparison.Ordinal) && line.EndsWith(HeaderEnd, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The first line of every category file pack new writes, its mark on a folder it may replace.</summary>
    private const string HeaderStart = "// PicQuiz word pack \"";

    private const string HeaderEnd = "\", made by PicQuiz pack new";

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies under it (both full paths).</summary>
    private static bool Within(string folder, string path)
    {
        var comparison = SystemRules.PathComparison(SystemRules.Running);
        folder = Path.TrimEndingDirectorySeparator(folder);
        path = Path.TrimEndingDirectorySeparator(path);
        return path.Equals(folder, comparison) || path.StartsWith(folder + Path.DirectorySeparatorChar, comparison);
    }

    /// <summary>The pictures of the folder as pack words with their PNG files, in the order of words.tsv, then by file name.</summary>
    private static List<(PackWord Word, string Picture, byte[] Png)> Convert(string from, List<string> skipped, Progress progress)
    {
        // By their names with accents composed: two files whose names differ only in how an accent is written are one name.
        var files = new Dictionary<string, FileSystemInfo>(StringComparer.Ordinal);
        foreach (var f in new DirectoryInfo(from).GetFileSystemInfos().OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (f.Name.StartsWith('.') || f.Name.Equals(PackWords.TableName, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (!files.TryAdd(Packs.Composed(f.Name), f))
            {
                skipped.Add($"{f.Name}: another file has the same name written another way");
            }
        }

        var tablePath = Path.Combine(from, PackWords.TableName);
        var rows = File.Exists(tablePath) ? PackWords.ReadTable(tablePath, skipped) : [];

        var order = new List<(string File, (int Line, string[] Cells)? Row)>();
        foreach (var (file, line, cells) in rows)
        {
            if (files.ContainsKey(file))
            {
                order.Add((file, (line, cells)));
            }
            else
            {
                skipped.Add($"{PackWords.TableName} line {line.ToString(CultureInfo.InvariantCulture)}: there is no file '{file}' in the picture folder");
            }
        }

        var listed = order.Select(o => o.File).ToHashSet(StringComparer.Ordinal);
        order.AddRange(files.Keys.Where(f => !listed.Contains(f)).Order(Packs.PersonOrder).Select(f => (f, ((int, string[])?)null)));

        var made = new List<(PackWord, string, byte[])>();
        var pictureNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < order.Count; i++)
        {
            var (file, row) = order[i];
            progress.Show(i + 1, order.Count, file);
            var entry = files[file];
            if (entry is DirectoryInfo)
            {
                skipped.Add($"{file}: a folder (only the pictures directly in the picture folder are used)");
                continue;
            }

            if (entry.LinkTarget != null)
            {
                skipped.Add($"{file}: a link (put the picture itself in the folder)");
                continue;
            }

            if (made.Count >= Packs.MaxWords)
            {
                skipped.Add($"{file}: the pack is full ({Packs.MaxWords} words at most)");
                continue;
            }

            var word = PackWords.Word(file, row, out var problem);
            if (word == null)
            {
                skipped.Add($"{file}: {problem}");
                continue;
            }

            byte[] png;
            try
            {
                png = PackPictures.MakePng(entry.FullName);
            }
            catch (Exception ex) when (ex is PictureRefusedException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                skipped.Add($"{file}: {ex.Message}");
                continue;
            }

            made.Add((word, PictureName(file, pictureNames, made.Count + 1), png));
        }

        progress.Done();
        return made;
    }

    /// <summary>The file name of a picture in the pack: the source's own name as a .png where it makes a safe one, else a numbered name.</summary>
    private static string PictureName(string source, HashSet<string> taken, int number)
    {
        var stem = Path.GetFileNameWithoutExtension(source);
        if (Packs.NameProblem(stem) != null || stem.Any(c => !(char.IsLetterOrDigit(c) || c is ' ' or '_' or '-')))
        {
            stem = "picture-" + number.ToString(CultureInfo.InvariantCulture);
        }

        var name = stem + ".png";
        for (var k = 2; !taken.Add(name); k++)
        {
            name = stem + "-" + k.ToString(CultureInfo.InvariantCulture) + ".png";
        }

        return name;
    }

    /// <summary>Writes the pictures, then the category file, into a new folder.</summary>
    private static void Write(string dir, string name, string nameEs, List<(PackWord Word, string Picture, byte[] Png)> made)
    {
        Directory.CreateDirectory(dir);
        foreach (var (_, picture, png) in made)
        {
            File.WriteAllBytes(Path.Combine(dir, picture), png);
        }

        File.WriteAllText(Path.Combine(dir, name + ".json"), CategoryJson(name, nameEs, made), new UTF8Encoding(false));
    }

    /// <summary>
    /// Puts the checked pack of <paramref name="staged"/> in <paramref name="dir"/>: the files of the earlier pack
    /// there are removed (its category file first, so a pack cut short is no pack), then the pictures are copied,
    /// then the category file.
    /// </summary>
    private static void Install(string staged, string dir, List<string> replacing)
    {
        Directory.CreateDirectory(dir);
        foreach (var old in replacing.OrderByDescending(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
        {
            File.Delete(old);
        }

        var files = Directory.GetFiles(staged).OrderBy(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).ToList();
        foreach (var f in files)
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
    }

    /// <summary>The category file: the bundled categories' format, open from the start, with the usual coin amounts.</summary>
    private static string CategoryJson(string name, string nameEs, List<(PackWord Word, string Picture, byte[] Png)> made)
    {
        var facts = made.Any(m => m.Word.Fact.Length > 0);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WritePropertyName("nameOfCategory");
            JsonSerializer.Serialize(w, new[] { name, nameEs });
            w.WriteNumber("howManyQuizSolvedNeedToUnlock", 0);
            w.WriteNumber("coinsWinedByWord", 5);
            w.WriteNumber("coinsToShowOneLetter", 2);
            w.WriteNumber("coinsToSolveWord", 8);
            w.WriteNumber("startWithCoins", 20);
            w.WriteBoolean("showInfoLaterOfSolveWord", facts);
            List("words_List", m => m.Word.Answer);
            List("language1", m => m.Word.AnswerEs);
            if (facts)
            {
                List("languageInfoWord0", m => m.Word.Fact);
                List("languageInfoWord1", m => m.Word.FactEs);
            }

            List("image", m => m.Picture);
            w.WriteEndObject();

            void List(string field, Func<(PackWord Word, string Picture, byte[] Png), string> value)
            {
                w.WriteStartArray(field);
                foreach (var m in made)
                {
                    w.WriteStringValue(value(m));
                }

                w.WriteEndArray();
            }
        }

        return HeaderStart + name + HeaderEnd + "\n" + Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Shows on standard error which file is being converted: on one line that is rewritten on a terminal, else a line each.</summary>
    private sealed class Progress(TextWriter output, bool terminal, Action<int, int>? told)
    {
        private int _width;

        public void Show(int number, int count, string file)
        {
            told?.Invoke(number - 1, count);
            var text = $"[{number.ToString(CultureInfo.InvariantCulture)}/{count.ToString(CultureInfo.InvariantCulture)}] {file}";
            if (!terminal)
            {
                output.WriteLine(text);
                return;
            }

            output.Write("\r" + text.PadRight(_width));
            _width = Math.Max(_width, text.Length);
            output.Flush();
        }

        public void Done()
        {
            told?.Invoke(1, 1);
            if (terminal && _width > 0)
            {
                output.Write("\r" + new string(' ', _width) + "\r");
                output.Flush();
            }
        }
    }
}
