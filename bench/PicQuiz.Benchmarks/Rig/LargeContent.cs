using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace PicQuiz.Benchmarks.Rig;

/// <summary>
/// A copy of the bundled assets whose categories are made up here: a given number of categories of a given
/// number of words each (the first keeps the name "Words_Database", which holds the language names), every
/// word with its Spanish form, two facts and one of the bundled pictures, taken in turn. The copy is made once
/// per size and process and removed at exit.
/// </summary>
public static class LargeContent
{
    private static readonly Dictionary<(int, int), string> Made = [];

    /// <summary>The assets folder with <paramref name="categories"/> categories of <paramref name="words"/> words.</summary>
    public static string Folder(int categories, int words)
    {
        lock (Made)
        {
            if (!Made.TryGetValue((categories, words), out var root))
            {
                root = Make(categories, words);
                Made[(categories, words)] = root;
            }

            return root;
        }
    }

    /// <summary>The name of generated category <paramref name="index"/>.</summary>
    public static string CategoryName(int index) => index == 0 ? "Words_Database" : "Made" + index.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>Writes the assets folder with made-up content to <paramref name="root"/> (replaced if it is there) and keeps it.</summary>
    public static int Write(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: content DIR CATEGORIES WORDS");
            return 2;
        }

        WriteTo(Path.GetFullPath(args[0]), int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        return 0;
    }

    private static string Make(int categories, int words)
    {
        var root = Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"picquiz-bench-{categories}x{words}-{Environment.ProcessId}"));
        WriteTo(root, categories, words);
        BenchAssets.RemoveAtExit(root);
        return root;
    }

    private static void WriteTo(string root, int categories, int words)
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }

        BenchAssets.CopyFolder(BenchAssets.Repo, root);
        var pictures = Directory.GetFiles(Path.Combine(root, "pictures"), "*.png", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var original = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "categories", "Words_Database.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var languageNames = original["languagesName"]!.DeepClone();
        foreach (var f in Directory.GetFiles(Path.Combine(root, "categories")))
        {
            File.Delete(f);
        }

        var children = new JsonArray();
        var picture = 0;
        for (var c = 0; c < categories; c++)
        {
            var name = CategoryName(c);
            var category = new JsonObject
            {
                ["nameOfCategory"] = new JsonArray("Set " + Letters(c, 4), "Grupo " + Letters(c, 4)),
                ["howManyQuizSolvedNeedToUnlock"] = c * 3,
                ["coinsWinedByWord"] = 5,
                ["coinsToShowOneLetter"] = 2,
                ["coinsToSolveWord"] = 8,
                ["startWithCoins"] = 20,
                ["showInfoLaterOfSolveWord"] = true,
            };
            if (c == 0)
            {
                category["languagesName"] = languageNames.DeepClone();
            }

            var english = new JsonArray();
            var spanish = new JsonArray();
            var info0 = new JsonArray();
            var info1 = new JsonArray();
            var images = new JsonArray();
            for (var w = 0; w < words; w++)
            {
                var word = Letters((c * words) + w, 4 + (w % 5));
                english.Add(word);
                spanish.Add("EL " + word);
                info0.Add("A made-up word, number " + w.ToString(CultureInfo.InvariantCulture) + " of its set.");
                info1.Add("Una palabra inventada, la " + w.ToString(CultureInfo.InvariantCulture) + " de su grupo.");
                images.Add(pictures[picture++ % pictures.Length]);
            }

            category["words_List"] = english;
            category["language1"] = spanish;
            category["languageInfoWord0"] = info0;
            category["languageInfoWord1"] = info1;
            category["image"] = images;
            File.WriteAllText(Path.Combine(root, "categories", name + ".json"), category.ToJsonString());
            children.Add(new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Word_Database", ["$include"] = "categories/" + name + ".json" }),
            });
        }

        var databases = new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "DATABASES", ["children"] = children }) };
        File.WriteAllText(Path.Combine(root, "scenes", "objects", "databases.jsonc"), databases.ToJsonString());
    }

    /// <summary>A word of capitals that differs for every number (the number's digits in base 26, padded with A).</summary>
    private static string Letters(int n, int length)
    {
        var sb = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            sb.Insert(0, (char)('A' + (n % 26)));
            n /= 26;
        }

        return sb.ToString();
    }
}
