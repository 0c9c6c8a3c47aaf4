using System.Globalization;
using System.Text.Json;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.content;

/// <summary>
/// Reads the scene and the category content without a window and lists every content problem it finds, each
/// with its file and its place in the file: the level start's and board layout's error texts for each affected
/// word, words the board cannot show well, lists shorter or longer than the word list, missing, broken, huge
/// or out-of-folder pictures, coin amounts out of range, duplicate category names and unreadable files.
/// </summary>
/// <remarks>
/// A category file that cannot be read is reported and left out, and the other categories are still checked.
/// Words with lower-case letters are warnings, not problems: the game plays them, but their tiles stand out.
/// Nothing read from the content is run, passed to a shell or used as a path outside the assets folder.
/// </remarks>
public static class ContentCheck
{
    /// <summary>Largest coin amount a category may set: two of them added stay far from overflowing the balance.</summary>
    public const int MaxCoinAmount = 1_000_000;

    /// <summary>
    /// The number in the game's own content error lines ("ERROR IN WORD: #1", and one less in "WORD WITHOUT
    /// IMAGE: Word #0"). The game counts it from the stored "levelWord", which play never creates, not from the
    /// word's place; the check prints the lines exactly as the game logs them, so they can be found in its log,
    /// and gives the word's place in the file before each.
    /// </summary>
    public const int GameErrorNumber = 1;

    /// <summary>Longest word the board lays out (with spaces and "/"); longer words leave the board empty.</summary>
    public const int MaxWordLength = 23;

    /// <summary>
    /// Prints the problems, then the warnings, to <paramref name="output"/>; returns 1 when there is any problem,
    /// 0 when there is none (warnings alone do not fail the check).
    /// </summary>
    public static int Run(string assetsDir, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var warnings = new List<string>();
        var problems = Check(assetsDir, GameBoot.GameScene, warnings);
        return Print("content check", problems, warnings, output);
    }

    /// <summary>Prints the problems, the warnings and a summary line named <paramref name="check"/>; returns 1 when there is any problem.</summary>
    public static int Print(string check, IReadOnlyList<string> problems, IReadOnlyList<string> warnings, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(problems);
        ArgumentNullException.ThrowIfNull(warnings);
        ArgumentNullException.ThrowIfNull(output);
        foreach (var p in problems)
        {
            output.WriteLine(p);
        }

        foreach (var w in warnings)
        {
            output.WriteLine("warning: " + w);
        }

        var summary = problems.Count == 0 ? $"{check}: no problems found" : $"{check}: {problems.Count} problem(s) found";
        output.WriteLine(warnings.Count == 0 ? summary : $"{summary}, {warnings.Count} warning(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    public static List<string> Check(string assetsDir, string sceneFile = GameBoot.GameScene) => Check(assetsDir, sceneFile, []);

    /// <summary>The problems of the content; what the game plays but shows badly is added to <paramref name="warnings"/>.</summary>
    public static List<string> Check(string assetsDir, string sceneFile, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(warnings);
        var problems = new List<string>();
        if (!Directory.Exists(assetsDir))
        {
            problems.Add($"{assetsDir}: the assets folder does not exist");
            return problems;
        }

        var assets = new AssetStore(assetsDir);
        SceneLoader.RegisterComponents(typeof(ContentCheck).Assembly);
        var loader = new SceneLoader(assets) { SkipBrokenIncludes = true, KeepSources = true };
        SceneDescription scene;
        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            scene = loader.Load(sceneFile);
        }
        catch (SceneLoadException ex)
        {
            problems.Add(ex.Message);
            return problems;
        }
        finally
        {
            Log.ToStandardError = quiet;
        }

        foreach (var skipped in loader.Skipped)
        {
            problems.Add($"{skipped.Message} (the category is left out)");
        }

        var databases = scene.Roots.FirstOrDefault(r => r.Name == "DATABASES");
        if (databases == null)
        {
            problems.Add($"{sceneFile}: the scene has no DATABASES object");
            return problems;
        }

        var pictures = new PictureProblems(assets);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in databases.Children)
        {
            var db = child.GetComponent<Word_Database>();
            var source = SourceOf(assets, loader, child, db, sceneFile);
            if (db == null)
            {
                problems.Add($"{source.ObjectFile}: DATABASES/{child.Name}: no category database on this object");
                continue;
            }

            if (!names.Add(child.Name))
            {
                problems.Add($"{source.ObjectFile}: DATABASES/{child.Name}: two categories have this name; their progress would be shared");
            }

            CheckCategory(db, source, pictures, problems, warnings);
        }

        // Anything else the asset store met (sounds and sprites of the screens).
        problems.AddRange(pictures.Unclaimed());
        return problems;
    }

    /// <summary>
    /// The problems of a word pack: what leaves it out of the game (see <see cref="Packs.Read"/>), a name that
    /// <paramref name="taken"/> holds already, and every problem of its category as for a bundled one.
    /// </summary>
    public static List<string> CheckPack(string packFolder, IEnumerable<string> taken) => CheckPack(packFolder, taken, [], []);

    /// <summary>
    /// The problems of a word pack, as above, also a name that an object of the scene has (<paramref name="sceneObjects"/>);
    /// what the game plays but shows badly is added to <paramref name="warnings"/>, also, for a pack without problems,
    /// a name that a bundled category is called on screen (<paramref name="shownNames"/>): the category list then
    /// shows two of that name.
    /// </summary>
    public static List<string> CheckPack(string packFolder, IEnumerable<string> taken, IEnumerable<string> sceneObjects, List<string> warnings, IEnumerable<string>? shownNames = null)
    {
        ArgumentNullException.ThrowIfNull(taken);
        ArgumentNullException.ThrowIfNull(sceneObjects);
        var pack = Packs.Read(packFolder);
        warnings.AddRange(pack.Warnings);
        if (pack.CategoryProblems.Count > 0)
        {
            return [.. pack.CategoryProblems];
        }

        if (pack.Problem != null)
        {
            return [pack.Problem];
        }

        var problems = new List<string>();
        if (taken.Contains(pack.Name!, StringComparer.OrdinalIgnoreCase))
        {
            problems.Add($"{pack.File}: the name \"{pack.Name}\" is already taken by a bundled category, so the game leaves the pack out");
        }
        else if (sceneObjects.Contains(pack.Name!, StringComparer.Ordinal))
        {
            problems.Add($"{pack.File}: the name \"{pack.Name}\" is already taken by {Packs.ObjectOwner}, so the game leaves the pack out");
        }
        else if (taken.Select(t => Packs.ProgressClash(pack.Name!, t, "a category of the game")).FirstOrDefault(c => c != null) is { } clash)
        {
            problems.Add($"{pack.File}: {clash}, so the game leaves the pack out");
        }

        var same = problems.Count == 0 ? shownNames?.FirstOrDefault(s => string.Equals(s, pack.Name, StringComparison.OrdinalIgnoreCase)) : null;
        if (same != null)
        {
            warnings.Add($"the game has a category called \"{same}\" already, so the category list will show two of that name");
        }

        return problems;
    }

    /// <summary>
    /// Every problem of a pack's category, by the rules of a bundled one (the words, the lists, the coin amounts,
    /// every picture decoded once); what the game plays but shows badly is added to <paramref name="warnings"/>.
    /// The game leaves out a pack with any of these, so it plays exactly the packs that pack check passes.
    /// </summary>
    public static List<string> PackCategoryProblems(string file, AssetStore assets, Word_Database db, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(warnings);
        var problems = new List<string>();
        var source = new CategorySource(file, "", file) { ImagePaths = ImagePathsIn(assets, file) };
        var pictures = new PictureProblems(assets);
        CheckCategory(db, source, pictures, problems, warnings);
        problems.AddRange(pictures.Unclaimed());
        return problems;
    }

    /// <summary>The content errors the level start and the board layout log for a word, and what else the board cannot show well.</summary>
    public static IEnumerable<string> WordProblems(string word, int number)
    {
        ArgumentNullException.ThrowIfNull(word);
        var n = number.ToString(CultureInfo.InvariantCulture);
        if (word.Length == 0)
        {
            yield return "the word is empty";
            yield break;
        }

        if (word.Length > MaxWordLength)
        {
            yield return "ERROR IN WORD: #" + n + ", THE WORD CAN'T CONTAIN MORE THAN 22 LETTERS";
            yield break;
        }

        var first = word.IndexOf('/', StringComparison.Ordinal);
        if (first >= 12)
        {
            yield return "ERROR IN WORD: #" + n + ", YOU JUST CAN ADD AN SLASH '/' BEFORE OF THE LETTER 12 OF YOUR WORD.";
        }

        var slashes = word.Count(c => c == '/');
        for (var k = 1; k < slashes; k++)
        {
            yield return "YOU CAN'T HAVE MORE THAN 1 SLASH '/' IN THE WORD";
        }

        if (word.All(c => c is ' ' or '/'))
        {
            yield return "the word has no letters, so nothing can be answered";
            yield break;
        }

        if (word[0] is ' ' or '/')
        {
            yield return "the word starts with a space or '/', which leaves an empty place at the start of its row";
        }

        if (word[^1] is ' ' or '/')
        {
            yield return "the word ends in a space or '/', which leaves its last place without an answer field";
        }

        foreach (var p in CharacterProblems(word))
        {
            yield return p;
        }
    }

    /// <summary>Answer fields the board lays out in one row before they run off its right edge.</summary>
    public const int FieldsPerRow = 11;

    /// <summary>
    /// A warning when the second row of the word's answer fields is wider than the board: the row after the
    /// "/", or the rest of a word without "/", which breaks after its 11th character. Spaces count, since each
    /// leaves a field's gap. Null when both rows fit, and for a word with more than one "/" or with a "/" after
    /// its 12th character (each already a problem).
    /// </summary>
    public static string? RowWarning(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        var slash = word.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 12 || (slash >= 0 && word.IndexOf('/', slash + 1) >= 0))
        {
            return null;
        }

        // The first row ends at the "/" (at index 11 at the latest) or after 11 characters, so only the second
        // row can be too wide.
        var second = slash >= 0 ? word.Length - slash - 1 : word.Length - FieldsPerRow;
        if (second <= FieldsPerRow)
        {
            return null;
        }

        return $"the second row of answer fields has {second} places and the board shows {FieldsPerRow} a row, so the last {second - FieldsPerRow} run off its right edge";
    }

    /// <summary>
    /// A warning when the board breaks a word without "/" in the middle of a word: it puts the first 11 characters
    /// on the first row and the rest on the second, so "BIG RED APPLE" shows as "BIG RED APP" and "LE". Null when
    /// the word fits one row, has a "/", or breaks at a space.
    /// </summary>
    public static string? BreakWarning(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        if (word.Length <= FieldsPerRow || word.Contains('/', StringComparison.Ordinal) || word[FieldsPerRow - 1] == ' ' || word[FieldsPerRow] == ' ')
        {
            return null;
        }

        var split = RowSplit(word);
        var fix = split >= 0 ? $"; a \"/\" at the space makes \"{word[..split]}/{word[(split + 1)..]}\"" : "";
        return $"the board breaks the word after its {FieldsPerRow}th character, in the middle of a word (\"{word[..FieldsPerRow]}\" and \"{word[FieldsPerRow..]}\"){fix}";
    }

    /// <summary>
    /// Where a "/" goes in a word without one that is longer than a row: the last space that leaves both rows at
    /// <see cref="FieldsPerRow"/> characters or fewer; -1 when no space does.
    /// </summary>
    public static int RowSplit(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        for (var k = Math.Min(word.Length - 1, FieldsPerRow); k > 0; k--)
        {
            if (word[k] == ' ' && word.Length - k - 1 <= FieldsPerRow)
            {
                return k;
            }
        }

        return -1;
    }

    /// <summary>Characters that the board splits, cannot draw, or shows among filler letters A to Z where they stand out.</summary>
    private static IEnumerable<string> CharacterProblems(string word)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < word.Length; i++)
        {
            var c = word[i];
            var code = "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
            string? problem = null;
            if (char.IsSurrogate(c))
            {
                problem = $"character {code} at {i} is half of a character outside the basic plane: the board gives each half a tile of its own";
            }
            else if (char.IsControl(c))
            {
                problem = $"character {code} at {i} is a control character, which no tile can show";
            }
            else if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                problem = $"character {code} at {i} is a combining mark: the board gives it a tile of its own, apart from its letter";
            }
            else if (char.IsWhiteSpace(c) && c != ' ')
            {
                problem = $"character {code} at {i} is a space other than ' ': the board takes it for a letter";
            }
            else if (char.IsLetter(c) && c > '\u024F')
            {
                problem = $"letter '{c}' ({code}) at {i} is not a Latin letter: the filler letters are A to Z and the bundled font may not draw it";
            }

            if (problem != null && reported.Add(code))
            {
                yield return problem;
            }
        }
    }

    private static void CheckCategory(Word_Database db, CategorySource source, PictureProblems pictures, List<string> problems, List<string> warnings)
    {
        var file = source.File;
        void Add(string place, string text) => problems.Add($"{file}: {place}: {text}");

        var count = db.words_List.Length;
        if (count == 0)
        {
            Add("words_List", "the category has no words");
        }

        Amount("coinsWinedByWord", db.coinsWinedByWord);
        Amount("coinsToShowOneLetter", db.coinsToShowOneLetter);
        Amount("coinsToSolveWord", db.coinsToSolveWord);
        Amount("startWithCoins", db.startWithCoins);

        Lengths("image", db.image.Length);
        for (var lang = 1; lang < 14; lang++)
        {
            if (InUse(db.WordList(lang)!))
            {
                Lengths("language" + Num(lang), db.WordList(lang)!.Length);
            }
        }

        if (db.showInfoLaterOfSolveWord)
        {
            for (var lang = 0; lang < 14; lang++)
            {
                if (lang == 0 || InUse(db.WordList(lang)!))
                {
                    Lengths("languageInfoWord" + Num(lang), db.InfoList(lang)!.Length);
                }
            }
        }

        for (var lang = 0; lang < 14; lang++)
        {
            var list = db.WordList(lang)!;
            if (lang > 0 && !InUse(list))
            {
                continue;
            }

            var listName = lang == 0 ? "words_List" : "language" + Num(lang);
            for (var i = 0; i < list.Length; i++)
            {
                var word = list[i];
                if (word == null)
                {
                    Add($"{listName}[{i}]", "the entry is null, not a word");
                    continue;
                }

                var place = $"{listName}[{i}] \"{Shorten(word)}\" {Position(listName, i)}";
                foreach (var p in WordProblems(word, GameErrorNumber))
                {
                    Add(place, p);
                }

                if (word.Any(char.IsLower))
                {
                    warnings.Add($"{file}: {place}: the word has lower-case letters, whose tiles stand out among the upper-case filler letters");
                }

                if (RowWarning(word) is { } row)
                {
                    warnings.Add($"{file}: {place}: {row}");
                }

                if (BreakWarning(word) is { } broken)
                {
                    warnings.Add($"{file}: {place}: {broken}");
                }
            }
        }

        var paths = source.ImagePaths;
        for (var i = 0; i < db.image.Length; i++)
        {
            var path = paths != null && i < paths.Count ? paths[i] : null;
            var place = (path != null ? $"image[{i}] \"{Shorten(path)}\" " : $"image[{i}] ") + Position("image", i);
            foreach (var p in pictures.Of(db.image[i], path))
            {
                Add(place, p);
            }

            if (db.image[i] == null && i < count)
            {
                Add(place, "WORD WITHOUT IMAGE: Word #" + Num(GameErrorNumber - 1));
            }
        }

        // Where entry i of a list is: the word it belongs to, counted from 1, and its line in the category file.
        string Position(string list, int i)
        {
            var line = source.Lines != null && source.Lines.TryGetValue(list, out var lines) && i < lines.Count ? ", line " + Num(lines[i]) : "";
            return $"(word {Num(i + 1)}{line})";
        }

        void Amount(string name, int value)
        {
            if (value < 0)
            {
                Add(name, $"{Num(value)} coins: a coin amount cannot be negative (the balance could fall below zero)");
            }
            else if (value > MaxCoinAmount)
            {
                Add(name, $"{Num(value)} coins: amounts above {Num(MaxCoinAmount)} can overflow the balance");
            }
        }

        void Lengths(string list, int length)
        {
            if (length < count)
            {
                Add(list, $"has {Num(length)} entries, fewer than the {Num(count)} words of words_List");
            }
            else if (length > count)
            {
                Add(list, $"has {Num(length)} entries, more than the {Num(count)} words of words_List; the extra ones are never shown");
            }
        }
    }

    /// <summary>A language list counts once it holds more than the single empty entry every unused list has.</summary>
    private static bool InUse(string[] list) => list.Length > 1 || (list.Length == 1 && !string.IsNullOrEmpty(list[0]));

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A long text cut for a message line, with its length.</summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 37), "...(", Num(s.Length), " characters)");

    /// <summary>Where a category's settings come from: its include file, else the object file that sets them.</summary>
    private sealed record CategorySource(string ObjectFile, string Place, string? IncludeFile)
    {
        public string File => IncludeFile ?? ObjectFile + ": " + Place;

        /// <summary>The picture paths exactly as the category's settings write them (null for an entry that is not a path).</summary>
        public IReadOnlyList<string?>? ImagePaths { get; init; }

        /// <summary>
        /// The line (from 1) of each entry of each top-level list of the include file, except the lists the
        /// component's own entry sets instead; null for a category set inline.
        /// </summary>
        public IReadOnlyDictionary<string, List<int>>? Lines { get; init; }
    }

    /// <summary>
    /// Where the loader read a category object and its database: the file the object is written in, the
    /// database's include file, and its picture paths as the settings the game applied write them.
    /// </summary>
    private static CategorySource SourceOf(AssetStore assets, SceneLoader loader, SceneObject category, Word_Database? db, string sceneFile)
    {
        var place = "DATABASES/" + category.Name;
        if (!loader.Sources.TryGetValue(category, out var written))
        {
            return new CategorySource(sceneFile, place, null);
        }

        var settings = written.Components.FirstOrDefault(c => c.Component == db);
        if (settings == null)
        {
            return new CategorySource(written.File, place, null);
        }

        // The component's own entry wins over its include file, as the loader applies them.
        var images = settings.Own.TryGetProperty("image", out var own) ? own
            : settings.Included is { } included && included.TryGetProperty("image", out var fromFile) ? fromFile : (JsonElement?)null;
        var lines = settings.IncludeFile != null ? EntryLines(assets, settings.IncludeFile) : null;
        if (lines != null)
        {
            foreach (var set in settings.Own.EnumerateObject())
            {
                lines.Remove(set.Name);
            }
        }

        return new CategorySource(written.File, place, settings.IncludeFile)
        {
            ImagePaths = images is { ValueKind: JsonValueKind.Array } list ? ImagePathsOf(list) : null,
            Lines = lines,
        };
    }

    /// <summary>The picture paths a category file (a pack's) writes; null when it cannot be read or has no list of pictures.</summary>
    private static List<string?>? ImagePathsIn(AssetStore assets, string file)
    {
        var full = assets.Resolve(file, out _);
        if (full == null)
        {
            return null;
        }

        try
        {
            using var stream = assets.OpenRead(full, file);
            using var doc = SceneLoader.ParseJson(stream);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("image", out var images) && images.ValueKind == JsonValueKind.Array
                ? ImagePathsOf(images)
                : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static List<string?> ImagePathsOf(JsonElement images) =>
        images.EnumerateArray().Select(e => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Object when e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String => p.GetString(),
            _ => null,
        }).ToList();

    private static byte[] ReadAll(Stream stream)
    {
        using (stream)
        {
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>The line of every entry of each top-level array of a JSON file with comments; null when it cannot be read.</summary>
    private static Dictionary<string, List<int>>? EntryLines(AssetStore assets, string relative)
    {
        var full = assets.Resolve(relative, out _);
        if (full == null)
        {
            return null;
        }

        try
        {
            var bytes = ReadAll(assets.OpenRead(full, relative));
            ReadOnlySpan<byte> data = bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
            var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var result = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            List<int>? current = null;
            string? property = null;
            var line = 1;
            var counted = 0;
            while (reader.Read())
            {
                if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = reader.GetString();
                }
                else if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.StartArray && property != null)
                {
                    current = result[property] = [];
                }
                else if (reader.CurrentDepth == 2 && current != null && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray))
                {
                    var start = (int)reader.TokenStartIndex;
                    line += data[counted..start].Count((byte)'\n');
                    counted = start;
                    current.Add(line);
                }
                else if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.EndArray)
                {
                    current = null;
                }
            }

            return result;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// What the asset store reported for each picture path (missing, refused, not a PNG, too large, not
    /// decodable), handed to the first category entry that uses the path.
    /// </summary>
    private sealed class PictureProblems(AssetStore assets)
    {
        private readonly List<string> _pending = [];

        public IEnumerable<string> Of(Sprite? sprite, string? path)
        {
            if (sprite != null)
            {
                // Decode once, so that a file with a good header and broken pixels shows up too; one picture at a
                // time is in memory, however many the content has.
                _ = sprite.texture;
                assets.LetGo(sprite);
            }

            Drain();
            if (path == null)
            {
                return [];
            }

            var quoted = "'" + path + "'";
            var mine = _pending.Where(p => p.Contains(quoted, StringComparison.Ordinal)).ToList();
            _pending.RemoveAll(mine.Contains);
            return mine;
        }

        public IEnumerable<string> Unclaimed()
        {
            Drain();
            return _pending;
        }

        private void Drain()
        {
            while (assets.Problems.TryDequeue(out var p))
            {
                _pending.Add(p);
            }
        }
    }
}
