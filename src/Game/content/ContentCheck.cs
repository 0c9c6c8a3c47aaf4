using System.Globalization;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.content;

/// <summary>
/// Reads the scene and the category content without a window and lists every content problem it finds:
/// the level start's and board layout's error texts for each affected word, missing or broken pictures,
/// per-word lists shorter than the word list, duplicate category names and unreadable files.
/// </summary>
public static class ContentCheck
{
    /// <summary>Prints the problems to <paramref name="output"/>; returns 1 when there is any, 0 when there is none.</summary>
    public static int Run(string assetsDir, TextWriter output)
    {
        var problems = Check(assetsDir);
        foreach (var p in problems)
        {
            output.WriteLine(p);
        }

        output.WriteLine(problems.Count == 0 ? "content check: no problems found" : $"content check: {problems.Count} problem(s) found");
        return problems.Count == 0 ? 0 : 1;
    }

    public static List<string> Check(string assetsDir, string sceneFile = GameBoot.GameScene)
    {
        var problems = new List<string>();
        if (!Directory.Exists(assetsDir))
        {
            problems.Add($"{assetsDir}: the assets folder does not exist");
            return problems;
        }

        var assets = new AssetStore(assetsDir);
        SceneLoader.RegisterComponents(typeof(ContentCheck).Assembly);
        SceneDescription scene;
        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            scene = new SceneLoader(assets).Load(sceneFile);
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

        var databases = scene.Roots.FirstOrDefault(r => r.Name == "DATABASES");
        if (databases == null)
        {
            problems.Add($"{sceneFile}: the scene has no DATABASES object");
            return problems;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in databases.Children)
        {
            var db = child.GetComponent<Word_Database>();
            var where = $"category '{child.Name}'";
            if (db == null)
            {
                problems.Add($"{sceneFile}: DATABASES/{child.Name}: no category database on this object");
                continue;
            }

            if (!names.Add(child.Name))
            {
                problems.Add($"{sceneFile}: DATABASES/{child.Name}: two categories have this name; their progress would be shared");
            }

            CheckCategory(db, where, problems);
        }

        while (assets.Problems.TryDequeue(out var p))
        {
            problems.Add(p);
        }

        // Decode every picture once so that broken files show up.
        foreach (var child in databases.Children)
        {
            var db = child.GetComponent<Word_Database>();
            if (db == null)
            {
                continue;
            }

            foreach (var sprite in db.image)
            {
                _ = sprite?.texture;
            }
        }

        while (assets.Problems.TryDequeue(out var p))
        {
            problems.Add(p);
        }

        return problems;
    }

    private static void CheckCategory(Word_Database db, string where, List<string> problems)
    {
        var count = db.words_List.Length;
        if (count == 0)
        {
            problems.Add($"{where}: the category has no words");
        }

        Shorter(where, "image", db.image.Length, count, problems);
        for (var lang = 1; lang < 14; lang++)
        {
            var list = db.WordList(lang)!;
            if (list.Length > 1 || (list.Length == 1 && !string.IsNullOrEmpty(list[0])))
            {
                Shorter(where, "language" + lang.ToString(CultureInfo.InvariantCulture), list.Length, count, problems);
            }
        }

        if (db.showInfoLaterOfSolveWord)
        {
            for (var lang = 0; lang < 14; lang++)
            {
                var words = db.WordList(lang)!;
                if (lang > 0 && (words.Length == 0 || (words.Length == 1 && string.IsNullOrEmpty(words[0]))))
                {
                    continue;
                }

                Shorter(where, "languageInfoWord" + lang.ToString(CultureInfo.InvariantCulture), db.InfoList(lang)!.Length, count, problems);
            }
        }

        for (var lang = 0; lang < 14; lang++)
        {
            var list = db.WordList(lang)!;
            var listName = lang == 0 ? "words_List" : "language" + lang.ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < list.Length; i++)
            {
                if (lang > 0 && list.Length == 1 && string.IsNullOrEmpty(list[0]))
                {
                    break;
                }

                foreach (var p in WordProblems(list[i] ?? "", i + 1))
                {
                    problems.Add($"{where}: {listName}[{i}] \"{list[i]}\": {p}");
                }
            }
        }

        for (var i = 0; i < Math.Min(count, db.image.Length); i++)
        {
            if (db.image[i] == null)
            {
                problems.Add($"{where}: image[{i}]: WORD WITHOUT IMAGE: Word #{i + 1}");
            }
        }
    }

    /// <summary>The content errors the level start and the board layout log for a word.</summary>
    public static IEnumerable<string> WordProblems(string word, int number)
    {
        var n = number.ToString(CultureInfo.InvariantCulture);
        if (word.Length == 0)
        {
            yield return "the word is empty";
            yield break;
        }

        if (word.Length >= 24)
        {
            yield return "ERROR IN WORD: #" + n + ", THE WORD CAN'T CONTAIN MORE THAN 22 LETTERS";
            yield break;
        }

        var first = word.IndexOf('/');
        if (first >= 12)
        {
            yield return "ERROR IN WORD: #" + n + ", YOU JUST CAN ADD AN SLASH '/' BEFORE OF THE LETTER 12 OF YOUR WORD.";
        }

        var slashes = word.Count(c => c == '/');
        for (var k = 1; k < slashes; k++)
        {
            yield return "YOU CAN'T HAVE MORE THAN 1 SLASH '/' IN THE WORD";
        }

        if (word[^1] is ' ' or '/')
        {
            yield return "the word ends in a space or '/', which leaves its last place without an answer field";
        }
    }

    private static void Shorter(string where, string list, int length, int count, List<string> problems)
    {
        if (length < count)
        {
            problems.Add($"{where}: {list} has {length} entries, fewer than the {count} words of words_List");
        }
    }
}
