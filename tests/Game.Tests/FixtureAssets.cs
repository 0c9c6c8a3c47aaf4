/*
 * Builds a private, writable assets folder for a test: the constructor copies the repository's
 * assets, then overwrites one category file with JSON made from the given words. Tests pass Root
 * as the assets folder and may call WriteCategory to replace further categories. Dispose deletes
 * the folder, so whatever reads from it has to be finished by then.
 */
using System.Text.Json;

namespace PicQuiz.Game.Tests;

/// <summary>
/// A copy of the bundled assets in a temporary folder whose first category ("Words_Database") holds the
/// words a test needs. Pictures default to one real picture for every word.
/// </summary>
public sealed class FixtureAssets : IDisposable
{
    public const string Picture = "pictures/animals/cat.png";

    public FixtureAssets(IReadOnlyList<string> words, Action<Dictionary<string, object?>>? edit = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "picquiz-assets-" + Guid.NewGuid().ToString("N"));
        // The copy has to come first: WriteCategory needs the categories folder to exist, and
        // File.Copy throws if the target file is already there. The new GUID in the name keeps
        // runs apart.
        Copy(GameHarness.RepoAssets, Root);
        var category = new Dictionary<string, object?>
        {
            ["nameOfCategory"] = new[] { "Test", "Prueba" },
            ["howManyQuizSolvedNeedToUnlock"] = 0,
            ["coinsWinedByWord"] = 10,
            ["coinsToShowOneLetter"] = 2,
            ["coinsToSolveWord"] = 8,
            ["startWithCoins"] = 20,
            ["showInfoLaterOfSolveWord"] = false,
            ["languagesName"] = new[] { "English", "Español" },
            ["words_List"] = words.ToArray(),
            ["language1"] = words.Select(w => "ES" + w).ToArray(),
            ["languageInfoWord0"] = words.Select(w => "About " + w).ToArray(),
            ["languageInfoWord1"] = words.Select(w => "Sobre " + w).ToArray(),
            ["image"] = words.Select(_ => (object)Picture).ToArray(),
        };
        // Runs after the defaults are filled in and before they are serialized, so a test can
        // replace, add or remove any field.
        edit?.Invoke(category);
        WriteCategory("Words_Database", category);
    }

    public string Root { get; }

    public void WriteCategory(string name, Dictionary<string, object?> fields) =>
        File.WriteAllText(Path.Combine(Root, "categories", name + ".json"), JsonSerializer.Serialize(fields));

    public void Dispose()
    {
        // An IOException, such as a file still in use, leaves the folder behind instead of failing
        // the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }

        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
