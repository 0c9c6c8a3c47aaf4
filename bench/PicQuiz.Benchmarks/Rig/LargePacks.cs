using System.Globalization;
using System.Text.Json.Nodes;

namespace PicQuiz.Benchmarks.Rig;

/// <summary>
/// A packs folder of made-up word packs, as players add them to the game: a given number of packs of a given
/// number of words each, every word with one of the bundled pictures (copied into its pack, taken in turn). The
/// folder is made once per size and process and removed at exit.
/// </summary>
public static class LargePacks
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
                WriteTo(root, packs, words);
                BenchAssets.RemoveAtExit(root);
                Made[(packs, words)] = root;
            }

            return root;
        }
    }

    private static void WriteTo(string root, int packs, int words)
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
            var name = "Pack " + LargeContent.Letters(p, 3);
            var folder = Path.Combine(root, "pack-" + p.ToString("D3", CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var english = new JsonArray();
            var spanish = new JsonArray();
            var images = new JsonArray();
            for (var w = 0; w < words; w++)
            {
                var word = "PK" + LargeContent.Letters((p * words) + w, 4);
                var file = "p" + w.ToString("D3", CultureInfo.InvariantCulture) + ".png";
                File.Copy(pictures[picture++ % pictures.Length], Path.Combine(folder, file));
                english.Add(word);
                spanish.Add(word);
                images.Add(file);
            }

            var category = new JsonObject
            {
                ["nameOfCategory"] = new JsonArray(name, name),
                ["howManyQuizSolvedNeedToUnlock"] = 0,
                ["words_List"] = english,
                ["language1"] = spanish,
                ["image"] = images,
            };
            File.WriteAllText(Path.Combine(folder, name + ".json"), category.ToJsonString());
        }
    }
}
