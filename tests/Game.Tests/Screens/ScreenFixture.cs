using System.Numerics;
using System.Text.Json;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.Tests.Screens;

/// <summary>One category of a fixture: the database object it fills, its word count and unlock threshold.</summary>
internal sealed record FixtureCategory(string Object, int Words, int Threshold = 0);

/// <summary>
/// A private copy of the game's assets whose category files are all replaced by generated ones, so a test
/// can choose word counts, thresholds and language names: the categories a test names get its counts, every
/// other category of the scene is left empty. The copy is deleted on dispose.
/// </summary>
internal sealed class FixtureAssets : IDisposable
{
    /// <summary>The first four category objects of the scene, in their order under "DATABASES".</summary>
    public static readonly string[] CategoryObjects = ["Words_Database", "Food", "Home", "Travel"];

    private static readonly string[] Pictures =
    [
        "pictures/animals/cat.png", "pictures/animals/dog.png", "pictures/food/apple.png", "pictures/home/bed.png",
        "pictures/travel/bus.png", "pictures/animals/owl.png", "pictures/food/cake.png",
    ];

    public FixtureAssets(IEnumerable<FixtureCategory> categories, string[]? languages = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "picquiz-screens-" + Guid.NewGuid().ToString("N"));
        Copy(GameHarness.RepoAssets, Root);
        var byObject = categories.ToDictionary(c => c.Object);
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "categories"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var category = byObject.GetValueOrDefault(name) ?? new FixtureCategory(name, 0);
            File.WriteAllText(file, CategoryJson(category, name == "Words_Database" ? languages ?? ["English", "Español"] : null));
        }
    }

    public string Root { get; }

    /// <summary>The English display name a fixture category gets.</summary>
    public static string EnglishName(string obj) => obj + " EN";

    public static string SpanishName(string obj) => obj + " ES";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static string CategoryJson(FixtureCategory category, string[]? languages)
    {
        var words = Enumerable.Range(0, category.Words).Select(i => "WORD" + (char)('A' + (i % 26))).ToArray();
        var content = new Dictionary<string, object>
        {
            ["nameOfCategory"] = new[] { EnglishName(category.Object), SpanishName(category.Object) },
            ["howManyQuizSolvedNeedToUnlock"] = category.Threshold,
            ["words_List"] = words,
            ["language1"] = words,
            ["languageInfoWord0"] = words.Select(_ => "").ToArray(),
            ["languageInfoWord1"] = words.Select(_ => "").ToArray(),
            ["image"] = Enumerable.Range(0, category.Words).Select(i => Pictures[i % Pictures.Length]).ToArray(),
        };
        if (languages != null)
        {
            content["languagesName"] = languages;
        }

        return JsonSerializer.Serialize(content);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}

/// <summary>Moves and look-ups the screen tests share.</summary>
internal static class Screens
{
    /// <summary>Marks words of a category solved in the store; the next scene load reads them.</summary>
    public static void SaveSolved(GameHarness h, string category, params int[] indices)
    {
        var db = h.World.Find("DATABASES")!.Find(category)!.GetComponent<Word_Database>()!;
        var flags = new bool[db.words_List.Length];
        foreach (var i in indices)
        {
            flags[i] = true;
        }

        h.Array.SetBoolArray(SaveKeys.CompletedWords + category, flags);
    }

    /// <summary>A move with reload to <paramref name="x"/>, then the frames until the new scene has started.</summary>
    public static void ReloadAt(GameHarness h, float x)
    {
        Navigation.MoveWithReload(h.World, x);
        h.Step(2);
    }

    public static float CameraX(GameHarness h) => h.Get("Main Camera").Position.X;

    public static SceneObject CategoryList(GameHarness h) => h.Get("CATEGORY_SELECTION/Canvas/Mask/ScrollRect/Levels_Container");

    public static SceneObject LevelGrid(GameHarness h) => h.Get("QUIZ_SELECTION/Canvas/Mask/ScrollRect/Levels_Container");

    public static Vector3 Position(GameHarness h, string path) => h.Get(path).Position;
}
