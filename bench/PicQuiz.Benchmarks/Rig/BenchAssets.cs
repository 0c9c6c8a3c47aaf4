using System.Text.Json;
using System.Text.Json.Nodes;

namespace PicQuiz.Benchmarks.Rig;

/// <summary>
/// The bundled assets folder, and a copy of it in a temporary folder whose first category starts with the
/// longest word the puzzle takes (23 characters, so the pool has 24 tiles). The copy is made once per process
/// and removed at exit.
/// </summary>
public static class BenchAssets
{
    /// <summary>23 characters with a space and a "/": a two-row answer and the 24-tile pool.</summary>
    public const string LongWord = "ICE CREAM/BANANA SPLITS";

    /// <summary>The category that holds <see cref="LongWord"/> as its word 0 in the copy.</summary>
    public const string LongWordCategory = "Words_Database";

    private static readonly Lazy<string> LongWordCopy = new(MakeLongWordCopy, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The repository's assets folder (found from the program's folder upwards, or PICQUIZ_ASSETS).</summary>
    public static string Repo
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("PICQUIZ_ASSETS");
            if (!string.IsNullOrEmpty(env))
            {
                return Path.GetFullPath(env);
            }

            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PicQuiz.sln")))
            {
                dir = dir.Parent;
            }

            return dir != null
                ? Path.Combine(dir.FullName, "assets")
                : throw new InvalidOperationException("the repository's assets folder was not found; set PICQUIZ_ASSETS");
        }
    }

    /// <summary>The copy with <see cref="LongWord"/> as word 0 of <see cref="LongWordCategory"/>.</summary>
    public static string WithLongWord => LongWordCopy.Value;

    private static string MakeLongWordCopy()
    {
        var root = Path.Combine(Path.GetTempPath(), "picquiz-bench-assets-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }

        CopyFolder(Repo, root);
        var file = Path.Combine(root, "categories", LongWordCategory + ".json");
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var category = JsonNode.Parse(File.ReadAllText(file), documentOptions: options)!.AsObject();

        // Every per-word list gets an entry at the front, so word 0 is the long one in every language.
        foreach (var (key, value) in category.ToList())
        {
            if (value is not JsonArray list || list.Count == 0 || !IsPerWordList(key))
            {
                continue;
            }

            var first = list[0]?.GetValue<string>() ?? "";
            list.Insert(0, key.StartsWith("languageInfoWord", StringComparison.Ordinal) ? "About " + LongWord : key == "image" ? first : LongWord);
        }

        File.WriteAllText(file, category.ToJsonString());
        RemoveAtExit(root);
        return root;
    }

    /// <summary>Removes a temporary folder when the process exits.</summary>
    public static void RemoveAtExit(string root) =>
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };

    private static bool IsPerWordList(string key) =>
        key is "words_List" or "image" || key.StartsWith("language", StringComparison.Ordinal) && key != "languagesName";

    /// <summary>Copies a folder with everything in it.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }

        foreach (var d in Directory.GetDirectories(from))
        {
            CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
