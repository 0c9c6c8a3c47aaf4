using System.Globalization;
using System.Text.Json.Nodes;

namespace PicQuiz.Benchmarks.Rig;

/// <summary>
/// A packs folder of made-up word packs, as players add them beside the bundled categories: a given number of
/// packs of a given number of words each, every word with its Spanish form, two facts and a copy of one of the
/// bundled pictures, taken in turn. Made once per size and process and removed at exit.
/// </summary>
public static class MadePacks
{
    private static readonly Dictionary<(int, int), string> Made = [];

    /// <summary>The packs folder with <paramref name="packs"/> packs of <paramref name="words"/> words.</summary>
    public static string Folder(int packs, int words)
    {
        lock (Made)
        {
            if (!Made.TryGetValue((packs, words), out var root))
            {
                root = Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"picquiz-bench-packs-{packs}x{words}-{Environment.ProcessId}"));
                Write(root, packs, words);
                BenchAssets.RemoveAtExit(root);
                Made[(packs, words)] = root;
            }

            return root;
        }
    }

    private static void Write(string root, int packs, int words)
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }

        var pictures = Directory.GetFiles(Path.Combine(BenchAssets.Repo, "pictures"), "*.png", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .ToArray();
        var picture = 0;
        for (var p = 0; p < packs; p++)
        {
            var name = "Pack " + Letters(p);
            var folder = Path.Combine(root, name);
            Directory.CreateDirectory(folder);
            var english = new JsonArray();
            var spanish = new JsonArray();
            var info0 = new JsonArray();
            var info1 = new JsonArray();
            var images = new JsonArray();
            for (var w = 0; w < words; w++)
            {
                var word = Letters((p * words) + w + 1000);
                english.Add(word);
                spanish.Add("EL " + word);
                info0.Add("A made-up word of a made-up pack.");
                info1.Add("Una palabra inventada de un paquete inventado.");
                var file = word.ToLowerInvariant() + ".png";
                File.Copy(pictures[picture++ % pictures.Length], Path.Combine(folder, file));
                images.Add(file);
            }

            var category = new JsonObject
            {
                ["nameOfCategory"] = new JsonArray(name, name),
                ["howManyQuizSolvedNeedToUnlock"] = 0,
                ["coinsWinedByWord"] = 5,
                ["coinsToShowOneLetter"] = 2,
                ["coinsToSolveWord"] = 8,
                ["startWithCoins"] = 20,
                ["showInfoLaterOfSolveWord"] = true,
                ["words_List"] = english,
                ["language1"] = spanish,
                ["languageInfoWord0"] = info0,
                ["languageInfoWord1"] = info1,
                ["image"] = images,
            };
            File.WriteAllText(Path.Combine(folder, name + ".json"), category.ToJsonString());
        }
    }

    // A word of capital letters for a number, so that every pack and word has a name of its own.
    private static string Letters(int n)
    {
        var s = "";
        do
        {
            s = (char)('A' + (n % 26)) + s;
            n /= 26;
        }
        while (n > 0);

        return s.PadLeft(3, 'Q');
    }
}
