using System.Text.Json;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>
/// A copy of the bundled assets in a directory of its own, whose category files and category list a test
/// may replace. Nothing of the repository's own assets is changed.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string DatabasesFile = "scenes/objects/databases.jsonc";

    private readonly TempDir _dir = new("picquiz-content-");

    public ContentFixture()
    {
        Root = _dir.Sub("assets");
        Copy(Repo.Assets, Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>A category's settings in the form the category files use, with one real picture per word.</summary>
    public static Dictionary<string, object?> Category(string displayName, IReadOnlyList<string> words, int unlock = 0)
    {
        return new Dictionary<string, object?>
        {
            ["nameOfCategory"] = new[] { displayName, displayName + " (es)" },
            ["languagesName"] = new[] { "English", "Español" },
            ["howManyQuizSolvedNeedToUnlock"] = unlock,
            ["coinsWinedByWord"] = 5,
            ["coinsToShowOneLetter"] = 2,
            ["coinsToSolveWord"] = 8,
            ["startWithCoins"] = 20,
            ["showInfoLaterOfSolveWord"] = true,
            ["words_List"] = words.ToArray(),
            ["language1"] = words.Select(w => w.ToLowerInvariant()).ToArray(),
            ["languageInfoWord0"] = words.Select(w => "About " + w).ToArray(),
            ["languageInfoWord1"] = words.Select(w => "Sobre " + w).ToArray(),
            ["image"] = words.Select(_ => (object?)"pictures/animals/cat.png").ToArray(),
        };
    }

    /// <summary>Writes a category file from settings; returns its path relative to the assets folder.</summary>
    public string WriteCategory(string fileName, Dictionary<string, object?> fields) =>
        WriteText("categories/" + fileName, JsonSerializer.Serialize(fields, Indented));

    /// <summary>Writes any file under the assets folder; returns the relative path.</summary>
    public string WriteText(string relative, string text)
    {
        var full = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return relative;
    }

    public string WriteBytes(string relative, byte[] bytes)
    {
        var full = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return relative;
    }

    /// <summary>Replaces the category list under "DATABASES": one child per (object name, category file).</summary>
    public void SetCategories(params (string Name, string File)[] categories)
    {
        var children = categories.Select(c => new Dictionary<string, object?>
        {
            ["name"] = c.Name,
            ["components"] = new[] { new Dictionary<string, object?> { ["type"] = "Word_Database", ["$include"] = c.File } },
        });
        var doc = new Dictionary<string, object?>
        {
            ["objects"] = new[] { new Dictionary<string, object?> { ["name"] = "DATABASES", ["children"] = children.ToArray() } },
        };
        WriteText(DatabasesFile, JsonSerializer.Serialize(doc, Indented));
    }

    public void Dispose() => _dir.Dispose();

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
