using System.Globalization;
using System.Text;
using System.Text.Json;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.content;

/// <summary>
/// Word packs that players make themselves. A pack is a folder holding one category file (NAME.json, in the
/// format of the bundled category files) and its pictures; its category is called NAME, which keys its saved
/// progress. The packs in the data directory's "packs" folder join the bundled categories at start, in the
/// order of their folder names.
/// </summary>
/// <remarks>
/// A pack comes from anywhere, so it is read with care: nothing outside its folder is read (every link is
/// followed before a file is opened), the category file and the pictures have size limits that are checked
/// before anything is decoded, and a pack that breaks any rule is left out with one error line that names it,
/// while the other packs and the game carry on.
/// </remarks>
public static class Packs
{
    /// <summary>The folder of packs inside the data directory.</summary>
    public const string FolderName = "packs";

    /// <summary>Packs read at most; a folder holding more leaves the rest out.</summary>
    public const int MaxPacks = 100;

    /// <summary>Words a pack may hold at most: its level grid stays quick to build.</summary>
    public const int MaxWords = 500;

    /// <summary>Largest category file, in bytes.</summary>
    public const long MaxCategoryFileBytes = 1024 * 1024;

    /// <summary>Largest picture side in a pack, in pixels (the pack command makes them 256 a side).</summary>
    public const int MaxPictureSide = 512;

    /// <summary>Largest picture file in a pack, in bytes.</summary>
    public const long MaxPictureBytes = 4 * 1024 * 1024;

    /// <summary>Packs left out that get a line of their own at start; the rest are counted in one line.</summary>
    public const int MaxLeftOutLines = 20;

    /// <summary>Longest pack name, in characters.</summary>
    public const int MaxNameLength = 40;

    /// <summary>Characters that no file name may hold on one system or another.</summary>
    private const string ForbiddenInNames = "/\\:*?\"<>|";

    private static readonly string[] ReservedNames = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>Why a text cannot name a pack (it becomes a file name and a key of the saved progress), or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return "the name is empty";
        }

        if (name.Length > MaxNameLength)
        {
            return $"the name is longer than {MaxNameLength} characters";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || ForbiddenInNames.Contains(c, StringComparison.Ordinal))
            {
                var shown = char.IsControl(c) || char.IsSurrogate(c) ? "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture) : "'" + c + "'";
                return $"the name holds {shown}, which file names cannot hold everywhere";
            }
        }

        foreach (var c in name)
        {
            // Zero-width characters and those that turn the direction of text (U+200B, U+202E...) make a name look
            // like another, or hide part of it.
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                return $"the name holds U+{((int)c).ToString("X4", CultureInfo.InvariantCulture)}, an invisible character that changes how the name shows (a zero-width or text-direction mark)";
            }
        }

        if (name[0] is ' ' or '.' || name[^1] is ' ' or '.')
        {
            return "the name starts or ends with a space or a dot";
        }

        var stem = name.Split('.')[0];
        if (ReservedNames.Contains(stem.ToUpperInvariant(), StringComparer.Ordinal))
        {
            return $"'{stem}' is a name that some systems keep for devices";
        }

        return null;
    }

    /// <summary>
    /// The text with the common accented letters of Spanish, French, Portuguese and German composed: a letter followed by a combining accent
    /// (as macOS writes file names) becomes the one accented letter. The runtime's own normalisation is not
    /// there without its culture data, which the game leaves out.
    /// </summary>
    public static string Composed(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Any(c => c is >= '\u0300' and <= '\u036F'))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            var mark = Marks.IndexOf(c, StringComparison.Ordinal);
            var at = mark >= 0 && sb.Length > 0 ? Bases.IndexOf(sb[^1], StringComparison.Ordinal) : -1;
            var composed = at >= 0 ? Composites[mark][at] : ' ';
            if (composed != ' ')
            {
                sb[^1] = composed;
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Orders texts as a person sorts them: capitals and accents aside first ("Árbol" between "apple" and
    /// "banana", not after "sun"), then by the accents and capitals themselves so the order is the same every
    /// time. The game runs without culture data, so the folding is its own: the accented letters <see cref="Composed"/>
    /// makes count as their base letter.
    /// </summary>
    public static readonly IComparer<string> PersonOrder = Comparer<string>.Create((a, b) =>
    {
        var folded = string.CompareOrdinal(Folded(a), Folded(b));
        return folded != 0 ? folded : string.CompareOrdinal(a, b);
    });

    /// <summary>The text in capitals with the accents of <see cref="Composed"/>'s letters taken off ("Água" is "AGUA").</summary>
    public static string Folded(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chars = Composed(text).ToUpperInvariant().ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            foreach (var row in Composites)
            {
                var at = row.IndexOf(chars[i], StringComparison.Ordinal);
                if (at >= 0 && chars[i] != ' ')
                {
                    chars[i] = char.ToUpperInvariant(Bases[at]);
                    break;
                }
            }
        }

        return new string(chars);
    }

    // Combining grave, acute, circumflex, tilde, diaeresis and cedilla, and what each makes of each base letter
    // (a space where the pair makes no letter).
    private const string Marks = "\u0300\u0301\u0302\u0303\u0308\u0327";
    private const string Bases = "aeiouyncAEIOUYNC";

    private static readonly string[] Composites =
    [
        "àèìòù   ÀÈÌÒÙ   ",
        "áéíóúý  ÁÉÍÓÚÝ  ",
        "âêîôû   ÂÊÎÔÛ   ",
        "ã  õ  ñ Ã  Õ  Ñ ",
        "äëïöüÿ  ÄËÏÖÜŸ  ",
        "       ç       Ç",
    ];

    /// <summary>
    /// Reads the packs in <paramref name="packsFolder"/>, in the ordinal order of their folder names. A pack whose
    /// category name is in <paramref name="taken"/> (compared without regard to case) or is taken by an earlier
    /// pack is left out, as is a broken one: each such pack gives one line in the errors.
    /// </summary>
    /// <returns>The category object of every pack kept, in order, and one error line per pack left out.</returns>
    /// <param name="packsFolder">The folder of packs.</param>
    /// <param name="taken">The names of the bundled categories.</param>
    /// <param name="sceneObjects">The names of the scene's other objects (see <see cref="ObjectNames"/>), which no pack may take either.</param>
    /// <param name="game">The game's assets folder: the packs' pictures count against its budget and are prepared for the window as its own are.</param>
    public static (List<SceneObject> Categories, List<string> Errors) ReadAll(string packsFolder, IEnumerable<string> taken, IEnumerable<string>? sceneObjects = null, AssetStore? game = null)
    {
        var categories = new List<SceneObject>();
        var errors = new List<string>();
        if (!Directory.Exists(packsFolder))
        {
            return (categories, errors);
        }

        var owners = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in taken)
        {
            owners.TryAdd(name, "a bundled category");
        }

        var objects = new HashSet<string>(sceneObjects ?? [], StringComparer.Ordinal);

        List<FileSystemInfo> entries;
        try
        {
            entries = new DirectoryInfo(packsFolder).EnumerateFileSystemInfos()
                .Where(e => !e.Name.StartsWith('.'))
                .OrderBy(e => e.Name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"the packs folder {packsFolder} cannot be read ({ex.Message}); no pack is loaded");
            return (categories, errors);
        }

        // The packs are read side by side; what each gives is then taken in order, so the names go to the first.
        // A zipped pack is unpacked into a folder of its own first.
        var folders = entries.Where(IsPack).Take(MaxPacks).ToList();
        string? unpackProblem = null;
        // Made anew whenever it is there, so nothing of a zip since removed stays unpacked.
        var unpacked = folders.Any(f => f is FileInfo) || Path.Exists(Path.Combine(packsFolder, PackZip.UnpackedFolderName)) ? NewUnpackedFolder(packsFolder, out unpackProblem) : null;
        var reads = new PackRead[folders.Count];
        Parallel.For(0, folders.Count, i => reads[i] = folders[i] is DirectoryInfo
            ? Read(folders[i].FullName, game)
            : unpacked == null ? PackRead.Refused($"zipped packs cannot be unpacked here ({unpackProblem})") : ReadZip(folders[i].FullName, Path.Combine(unpacked, "zip-" + i.ToString(CultureInfo.InvariantCulture)), game));
        var read = 0;
        foreach (var entry in entries)
        {
            var label = $"pack \"{entry.Name}\"";
            if (!IsPack(entry))
            {
                errors.Add($"{label} is left out: it is a file, not a folder or a zipped pack (.zip)");
                continue;
            }

            if (++read > MaxPacks)
            {
                errors.Add($"{label} is left out: only the first {MaxPacks} packs are read");
                continue;
            }

            var pack = reads[read - 1];
            if (pack.Problem != null)
            {
                errors.Add($"{label} is left out: {pack.Problem}");
                continue;
            }

            var owner = owners.GetValueOrDefault(pack.Name!) ?? (objects.Contains(pack.Name!) ? ObjectOwner : null);
            if (owner != null)
            {
                errors.Add($"{label} is left out: its name \"{pack.Name}\" is already taken by {owner}");
                continue;
            }

            var clash = owners.Keys.Select(o => ProgressClash(pack.Name!, o, owners[o])).FirstOrDefault(c => c != null);
            if (clash != null)
            {
                errors.Add($"{label} is left out: {clash}");
                continue;
            }

            owners.Add(pack.Name!, $"pack \"{entry.Name}\"");
            categories.Add(pack.Category!);
        }

        return (categories, errors);
    }

    /// <summary>
    /// Why a category called <paramref name="name"/> cannot stand beside one called <paramref name="other"/> (taken
    /// by <paramref name="owner"/>), or null when it can: when one name is the other followed by digits, ignoring
    /// case. A solved word's store key is the category's key followed by the word's number, so word 0 of "Food1"
    /// and word 10 of "Food" are one entry, and the two would wipe and solve each other's words.
    /// </summary>
    public static string? ProgressClash(string name, string other, string owner)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(other);
        if (DigitsAfter(other, name))
        {
            return $"its name \"{name}\" is \"{other}\" followed by digits, and \"{other}\" is taken by {owner}: the two would share saved progress";
        }

        if (DigitsAfter(name, other))
        {
            return $"\"{other}\", taken by {owner}, is its name \"{name}\" followed by digits: the two would share saved progress";
        }

        return null;
    }

    /// <summary>Whether <paramref name="longer"/> is <paramref name="stem"/> followed by one or more digits 0-9, ignoring case.</summary>
    private static bool DigitsAfter(string stem, string longer) =>
        longer.Length > stem.Length && longer.StartsWith(stem, StringComparison.OrdinalIgnoreCase) && longer.AsSpan(stem.Length).ContainsAnyExceptInRange('0', '9') is false;

    /// <summary>Whether an entry of the packs folder is read as a pack: a folder, or a zip file.</summary>
    private static bool IsPack(FileSystemInfo entry) => entry is DirectoryInfo || (entry is FileInfo && PackZip.IsZip(entry.Name));

    /// <summary>
    /// The packs folder's folder for unpacked zips, made empty: whatever an earlier start left there (or anyone put
    /// there, a link included) is removed first. Null with the reason when it cannot be made.
    /// </summary>
    private static string? NewUnpackedFolder(string packsFolder, out string? problem)
    {
        problem = null;
        var folder = Path.Combine(packsFolder, PackZip.UnpackedFolderName);
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget != null || File.Exists(folder))
            {
                // A link is removed as a link: what it leads to is left alone.
                File.Delete(folder);
            }
            else if (info.Exists)
            {
                info.Delete(recursive: true);
            }

            if (SystemRules.IsWindows)
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Unpacks a zipped pack into the new folder <paramref name="folder"/> and reads it there; a zip that cannot be a pack is refused with why.</summary>
    private static PackRead ReadZip(string zip, string folder, AssetStore? game)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var problem = PackZip.Unpack(zip, folder);
            if (problem != null)
            {
                Directory.Delete(folder, recursive: true);
                return PackRead.Refused(problem);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return PackRead.Refused($"the zip cannot be unpacked ({ex.Message})");
        }

        var read = Read(folder, game);
        if (read.Problem != null)
        {
            // Nothing of a zip left out stays unpacked.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Removed with the rest of the unpacked folder at the next start.
            }
        }

        return read;
    }

    /// <summary>What a pack name that an object of the scene has is taken by.</summary>
    public const string ObjectOwner = "an object of the game's scene (the game finds its objects by name)";

    /// <summary>
    /// The names of every object of the scene and of every object its templates make ("NAME(Clone)" and the
    /// children): the game finds objects by name, so a category of one of these names could be found in their place.
    /// </summary>
    public static HashSet<string> ObjectNames(SceneDescription scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var names = new HashSet<string>(StringComparer.Ordinal);
        void Add(SceneObject o)
        {
            names.Add(o.Name);
            foreach (var c in o.Children)
            {
                Add(c);
            }
        }

        foreach (var root in scene.Roots)
        {
            Add(root);
        }

        foreach (var template in scene.Templates.Values)
        {
            names.Add(template.Name + "(Clone)");
            names.Add(template.Root.Name + "(Clone)");
            Add(template.Root);
        }

        return names;
    }

    /// <summary>
    /// The scene with the packs of <paramref name="packsFolder"/> added after its categories (the children of
    /// "DATABASES"); each pack left out is logged as one error line. The scene itself is left as it is.
    /// </summary>
    /// <param name="scene">The scene read.</param>
    /// <param name="packsFolder">The folder of packs.</param>
    /// <param name="game">The game's assets folder: the packs' pictures count against its budget and are prepared for the window as its own are.</param>
    /// <param name="leftOut">Gets the line of every pack left out, for the category list's note.</param>
    /// <param name="shownBefore">
    /// The categories as the list showed them before (when a pack was just added): those come first in that order,
    /// so a new pack is at the end of the list until the next start.
    /// </param>
    public static SceneDescription AddTo(SceneDescription scene, string packsFolder, AssetStore? game = null, List<string>? leftOut = null, IReadOnlyList<string>? shownBefore = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var databases = scene.Roots.FirstOrDefault(r => r.Name == "DATABASES");
        if (databases == null || !Directory.Exists(packsFolder))
        {
            return scene;
        }

        var (categories, errors) = ReadAll(packsFolder, databases.Children.Select(c => c.Name), ObjectNames(scene), game);
        leftOut?.AddRange(errors);
        foreach (var e in errors.Take(MaxLeftOutLines))
        {
            Log.Error(e);
        }

        if (errors.Count > MaxLeftOutLines)
        {
            Log.Error($"{(errors.Count - MaxLeftOutLines).ToString(CultureInfo.InvariantCulture)} more entries of the packs folder are left out ({errors.Count.ToString(CultureInfo.InvariantCulture)} in all); pack check tells why for each");
        }

        foreach (var c in categories)
        {
            Log.Info($"pack category \"{c.Name}\" loaded: {c.GetComponent<Word_Database>()!.words_List.Length} words");
        }

        if (shownBefore != null)
        {
            var place = shownBefore.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i, StringComparer.Ordinal);
            categories = [.. categories.OrderBy(c => place.GetValueOrDefault(c.Name, int.MaxValue))];
        }

        return categories.Count == 0 ? scene : scene.WithChildrenAdded("DATABASES", categories);
    }

    private static PackRead ReadUnguarded(string packFolder, AssetStore? game)
    {
        var folder = new DirectoryInfo(packFolder);
        if (!folder.Exists)
        {
            return PackRead.Refused("the folder does not exist");
        }

        if (folder.LinkTarget != null)
        {
            return PackRead.Refused("the folder is a link; put the pack folder itself here instead");
        }

        var real = ContentFiles.RealPath(folder.FullName) ?? folder.FullName;
        List<string> jsonFiles;
        try
        {
            jsonFiles = folder.EnumerateFiles("*", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true })
                .Select(f => f.Name)
                .Where(n => n.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !n.StartsWith('.'))
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return PackRead.Refused($"the folder cannot be read ({ex.Message})");
        }

        if (jsonFiles.Count == 0)
        {
            return PackRead.Refused("there is no category file (NAME.json) in the folder");
        }

        if (jsonFiles.Count > 1)
        {
            return PackRead.Refused($"there is more than one category file in the folder ({string.Join(", ", jsonFiles)}); keep one");
        }

        var file = jsonFiles[0];
        var name = Composed(file[..^".json".Length]);
        if (NameProblem(name) is { } bad)
        {
            return PackRead.Refused($"{file}: {bad}");
        }

        if (PathInPack(real, file, out var linkProblem) == null)
        {
            return PackRead.Refused($"{file} {linkProblem}");
        }

        var problem = CheckFileAndPictures(real, file, out var parsed);
        if (problem != null)
        {
            return PackRead.Refused(problem);
        }

        var assets = game?.Beside(real) ?? new AssetStore(real);
        assets.MaxPictureSide = MaxPictureSide;
        assets.FollowLinks = false;
        SceneObject category;
        try
        {
            using (parsed)
            {
                category = new SceneLoader(assets).LoadIncluded(name, nameof(Word_Database), file, parsed!.RootElement);
            }
        }
        catch (SceneLoadException ex)
        {
            return PackRead.Refused(ex.Message);
        }

        var db = category.GetComponent<Word_Database>()!;
        foreach (var (field, amount) in new[] { ("coinsWinedByWord", db.coinsWinedByWord), ("coinsToShowOneLetter", db.coinsToShowOneLetter), ("coinsToSolveWord", db.coinsToSolveWord), ("startWithCoins", db.startWithCoins) })
        {
            if (amount < 0 || amount > ContentCheck.MaxCoinAmount)
            {
                return PackRead.Refused($"{file}: {field}: {amount.ToString(CultureInfo.InvariantCulture)} coins is not between 0 and {ContentCheck.MaxCoinAmount.ToString(CultureInfo.InvariantCulture)}");
            }
        }

        for (var i = 0; i < db.nameOfCategory.Length; i++)
        {
            var shown = db.nameOfCategory[i] ?? "";
            var at = shown.ToList().FindIndex(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format);

            if (at >= 0)
            {
                var hidden = shown[at];
                return PackRead.Refused($"{file}: nameOfCategory[{i.ToString(CultureInfo.InvariantCulture)}]: the name shown holds U+{((int)hidden).ToString("X4", CultureInfo.InvariantCulture)}, a control character or an invisible mark that changes how the name shows");
            }
        }

        // The same rules as pack check: a word the board cannot play, a list that does not match, a picture that
        // does not decode. Each picture is decoded once here and let go of again.
        var warnings = new List<string>();
        assets.LogProblems = false;
        var problems = ContentCheck.PackCategoryProblems(file, assets, db, warnings);
        assets.LogProblems = true;
        if (problems.Count > 0)
        {
            var more = problems.Count > 1 ? $" (and {(problems.Count - 1).ToString(CultureInfo.InvariantCulture)} more problems, which pack check lists)" : "";
            return new PackRead(null, null, problems[0] + more, file, assets) { CategoryProblems = problems, Warnings = warnings };
        }

        return new PackRead(name, category, null, file, assets) { Warnings = warnings };
    }

    /// <summary>
    /// Reads one pack folder: its category named after its category file, or the reason it cannot be used (also
    /// a file that changed or vanished while it was read). A pack read without a problem has a name, a category
    /// file and pictures that are all safe to use.
    /// </summary>
    public static PackRead Read(string packFolder, AssetStore? game = null)
    {
        try
        {
            return ReadUnguarded(packFolder, game);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return PackRead.Refused($"the pack cannot be read ({ex.Message})");
        }
    }

    /// <summary>
    /// What the category file holds that could make the game read too much or outside the folder: its JSON, its
    /// word count, and every picture it names (where it leads, its file size and the size its header claims).
    /// Without a problem, <paramref name="parsed"/> is the file's document, which the category is then read from
    /// (the caller disposes of it); with one, it is null.
    /// </summary>
    private static string? CheckFileAndPictures(string real, string file, out JsonDocument? parsed)
    {
        parsed = null;
        JsonDocument doc;
        try
        {
            // Opened as every later read of the pack opens its files: inside the folder, no link, a regular file.
            using var stream = ContentFiles.OpenRead(real, Path.Combine(real, file), file, followLinks: false);
            if (stream.Length == 0)
            {
                return $"{file} is empty";
            }

            if (stream.Length > MaxCategoryFileBytes)
            {
                return $"{file} is larger than {MaxCategoryFileBytes / 1024} KB";
            }

            using var reader = new StreamReader(stream, Encoding.UTF8);
            doc = SceneLoader.ParseJson(reader.ReadToEnd());
        }
        catch (JsonException ex)
        {
            return $"{file}: {SceneLoader.Describe(ex)}";
        }
        catch (NotRegularFileException ex)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return $"{file} cannot be read ({ex.Message})";
        }

        var problem = DocumentProblem(real, file, doc.RootElement);
        if (problem != null)
        {
            doc.Dispose();
            return problem;
        }

        parsed = doc;
        return null;
    }

    /// <summary>
    /// The settings a pack's category file may make: its content and its coin amounts. Run state (which words are
    /// solved) comes only from the store, and the game's own texts and languages only from the game.
    /// </summary>
    private static readonly HashSet<string> PackSettings = new(
        new[]
        {
            nameof(Word_Database.nameOfCategory), nameof(Word_Database.howManyQuizSolvedNeedToUnlock), nameof(Word_Database.words_List),
            nameof(Word_Database.image), nameof(Word_Database.coinsWinedByWord), nameof(Word_Database.coinsToShowOneLetter),
            nameof(Word_Database.coinsToSolveWord), nameof(Word_Database.startWithCoins), nameof(Word_Database.showInfoLaterOfSolveWord),
        }
        .Concat(Enumerable.Range(1, 13).Select(i => "language" + i.ToString(CultureInfo.InvariantCulture)))
        .Concat(Enumerable.Range(0, 14).Select(i => "languageInfoWord" + i.ToString(CultureInfo.InvariantCulture))),
        StringComparer.Ordinal);

    /// <summary>What the category file's JSON holds that the game cannot use or must not read, or null.</summary>
    private static string? DocumentProblem(string real, string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return $"{file} does not hold a JSON object";
        }

        if (!root.TryGetProperty("words_List", out var words) || words.ValueKind != JsonValueKind.Array || words.GetArrayLength() == 0)
        {
            return $"{file}: words_List: the pack has no words";
        }

        foreach (var field in root.EnumerateObject())
        {
            // A field the category has no setting for is the loader's to name; one it has but a pack may not make is refused here.
            if (!PackSettings.Contains(field.Name) && typeof(Word_Database).GetField(field.Name) != null)
            {
                return field.Name == nameof(Word_Database.solvedWords)
                    ? $"{file}: solvedWords: a pack cannot say which words are solved; the game keeps that in its saved progress"
                    : $"{file}: {field.Name}: not a setting a pack makes (a pack sets its words, pictures, facts, name and coin amounts)";
            }
        }

        var count = words.GetArrayLength();
        if (count > MaxWords)
        {
            return $"{file}: words_List: {count.ToString(CultureInfo.InvariantCulture)} words, more than the {MaxWords} a pack may hold";
        }

        if (!root.TryGetProperty("image", out var images) || images.ValueKind != JsonValueKind.Array || images.GetArrayLength() < count)
        {
            return $"{file}: image: the pack needs one picture for each of its {count.ToString(CultureInfo.InvariantCulture)} words";
        }

        var i = 0;
        foreach (var image in images.EnumerateArray())
        {
            var place = $"{file}: image[{i.ToString(CultureInfo.InvariantCulture)}]";
            i++;
            if (image.ValueKind != JsonValueKind.String)
            {
                return $"{place}: expected the file name of a picture in the folder";
            }

            var picture = image.GetString()!;
            if (PictureProblem(real, picture) is { } problem)
            {
                return $"{place}: picture '{picture}' {problem}";
            }
        }

        return null;
    }

    /// <summary>
    /// The real path of a file a pack names, or null with the reason when the name is not relative, climbs out
    /// with "..", or leads out of the pack's folder (given by its real path) through a link at any step.
    /// </summary>
    private static string? PathInPack(string realFolder, string relative, out string? problem)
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

        var full = Path.Combine(realFolder, relative);
        if (!ContentFiles.IsInside(realFolder, full))
        {
            problem = "leads out of the folder through a link (refused)";
            return null;
        }

        return ContentFiles.RealPath(full);
    }

    /// <summary>Why a picture named in a pack cannot be used, or null; reads no more than the picture's header.</summary>
    private static string? PictureProblem(string real, string picture)
    {
        if (PathInPack(real, picture, out var problem) == null)
        {
            return problem;
        }

        try
        {
            // Opened as the game opens it each time it draws it: inside the folder, no link, a regular file.
            using var stream = ContentFiles.OpenRead(real, Path.Combine(real, picture), picture, followLinks: false);
            if (stream.Length == 0)
            {
                return "is empty";
            }

            if (stream.Length > MaxPictureBytes)
            {
                return $"is larger than {MaxPictureBytes / (1024 * 1024)} MB";
            }

            var (w, h) = PngHeader.ReadSize(stream);
            if (w > MaxPictureSide || h > MaxPictureSide)
            {
                return $"is {w.ToString(CultureInfo.InvariantCulture)}x{h.ToString(CultureInfo.InvariantCulture)} pixels, larger than {MaxPictureSide} on a side";
            }
        }
        catch (FileNotFoundException)
        {
            return "is missing";
        }
        catch (NotRegularFileException ex)
        {
            return $"is {ex.Kind}, not a regular file (refused unread)";
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"is not a PNG picture ({ex.Message})";
        }

        return null;
    }
}
