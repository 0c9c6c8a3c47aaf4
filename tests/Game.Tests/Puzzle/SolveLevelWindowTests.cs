/*
 * Runs the game as a separate process in a real window, lets a replay solve the first word of the
 * repository's own category, and checks the JSON dumps the replay leaves behind. The dumps are
 * read in the order of play: shared, solved, paid, next. A second, headless start on the same data
 * folder then proves that coins and solved words were stored. The small helpers at the end look up
 * objects by path and components by type in a dump.
 */
using System.Text.Json;
using PicQuiz.Game.game;
using PicQuiz.Platform.Scene;
using PicQuiz.TestSupport;

namespace PicQuiz.Game.Tests.Puzzle;

public sealed class SolveLevelWindowTests
{
    /// <summary>The run's shots and dumps, kept in the test output folder for a developer to look at.</summary>
    private static string RunFolder => Path.Combine(AppContext.BaseDirectory, "solve-level-run");

    [XvfbFact]
    public void A_level_solved_in_the_real_window_pays_shows_its_windows_and_is_still_solved_after_a_restart()
    {
        // Coins and solved words left in the data folder by an earlier run would change the
        // balance and the solved flags, and old dumps could hide that a new one was not written.
        if (Directory.Exists(RunFolder))
        {
            Directory.Delete(RunFolder, recursive: true);
        }

        Directory.CreateDirectory(RunFolder);
        var data = Path.Combine(RunFolder, "data");
        var replay = Path.Combine(GameHarness.RepoRoot, "tests", "Game.Tests", "Replays", "solve-level.txt");
        // The fixed seed keeps the letter pool the same on each run, and the data folder is passed
        // explicitly because the restart below has to use it again.
        var (code, output) = GameRunner.InWindow(RunFolder, ["--replay", replay, "--data-dir", data,
            "--assets", GameHarness.RepoAssets, "--open", "Words_Database/0", "--seed", "11", "--size", "500x800"]);
        Assert.True(code == 0, $"the game ended with {code}:\n{output}");

        // Sharing wrote the screenshot under its fixed name and said so on screen.
        var screenshot = Path.Combine(data, "share.png");
        Assert.True(File.Exists(screenshot), output);
        // These four bytes open every PNG file, so an empty file or one in another format fails
        // here.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(screenshot).Take(4));
        var shared = Dump("shared.json");
        Assert.True(Get(shared, "GAME/ShareNotice").GetProperty("active").GetBoolean());
        // The expected text comes from the game's own method, given the real path, so a change of
        // wording there does not break this test.
        Assert.Equal(Game_Controller.NoticeFor(screenshot), Text(shared, "GAME/ShareNotice/Text"));

        var solved = Dump("solved.json");
        var controller = Component(solved, "Game_Controller", "Game_Controller");
        Assert.True(controller.GetProperty("win").GetBoolean());
        Assert.Equal("CAT", controller.GetProperty("playerAnswer").GetString());
        Assert.Equal(3, controller.GetProperty("lettersPressed").GetInt32());
        // The fields are taken in the order in which the dump lists them, so this checks the order
        // of the letters as well as their presence.
        Assert.Equal(["C", "A", "T"], Objects(solved).Where(o => Name(o).EndsWith("_fieldAnswer", StringComparison.Ordinal))
            .Select(o => Text(solved, o.GetProperty("path").GetString() + "/Letter")));
        Assert.Equal("25", Text(solved, "GAME/CoinsInGame/TotalCoinsPlayer"));
        Assert.DoesNotContain(Objects(solved), o => Name(o) == "AreYouSureWindow(Clone)");

        // The three used tiles are out of the pool; every other one can still be tapped.
        var tiles = Objects(solved).Where(o => Name(o).EndsWith("_buttonLeter", StringComparison.Ordinal)).ToList();
        // 16 tiles less the 3 used for CAT leave 13 that can still be hit.
        Assert.Equal(16, tiles.Count);
        var used = tiles.Where(t => !t.GetProperty("hitArea").GetBoolean()).ToList();
        // The letter is the first character of the tile's name, so "A_buttonLeter" gives "A".
        // Sorting makes the check independent of where the tiles lie in the pool.
        Assert.Equal(["A", "C", "T"], used.Select(t => Name(t)[..1]).Order(StringComparer.Ordinal));
        Assert.All(used, t => Assert.Equal(0f, t.GetProperty("colour")[3].GetSingle()));

        // The congratulation window with the word's fact, the lit next button, and the coin effect at the counter.
        Assert.Equal("+5", Text(solved, "Congratulations(Clone)/TextCoins"));
        // The expected fact is read from the category file, so editing the content does not break
        // the test.
        Assert.Equal(FirstFact(), Text(solved, "Congratulations(Clone)/Canvas/Text"));
        Assert.Equal("Continue", Text(solved, "Congratulations(Clone)/Canvas/ButtonNext/Text"));
        var next = Get(solved, "GAME/ButtonNext");
        Assert.True(next.GetProperty("hitArea").GetBoolean());
        Assert.Equal([33f, 33.7f, 0f, 1f], next.GetProperty("colour").EnumerateArray().Select(v => v.GetSingle()));
        // The coin effect is looked for right after the solving tap: fifty frames later, on a loaded machine, its
        // few seconds may be over.
        var paid = Dump("paid.json");
        var coin = Get(paid, "GAME/CoinsInGame/Coin").GetProperty("position");
        var effect = Get(paid, "particleCoins(Clone)").GetProperty("position");
        // The effect takes x and y from the coin beside the counter but has a depth of its own,
        // which is why z is compared with a fixed number.
        Assert.Equal((coin[0].GetSingle(), coin[1].GetSingle(), -3.07f), (effect[0].GetSingle(), effect[1].GetSingle(), effect[2].GetSingle()));

        // "ButtonNext" opened the next word of the category.
        var after = Dump("next.json");
        var nextController = Component(after, "Game_Controller", "Game_Controller");
        Assert.Equal("DOG", nextController.GetProperty("word").GetString());
        Assert.False(nextController.GetProperty("win").GetBoolean());
        Assert.DoesNotContain(Objects(after), o => Name(o) == "Congratulations(Clone)");
        // The camera at x 0 means the puzzle screen is still shown, not the level selection.
        Assert.Equal(0f, Get(after, "Main Camera").GetProperty("position")[0].GetSingle());

        // Started again, the game still knows the coins and the solved word.
        var restartReplay = Path.Combine(RunFolder, "restart.txt");
        // This replay only dumps and quits, without a tap, so whatever it shows as solved or
        // earned comes from the data folder. The relative path ends up in the "solve-level" folder
        // where Dump looks.
        File.WriteAllLines(restartReplay, ["3 dump solve-level/restart.json", "4 quit"]);
        (code, output) = GameRunner.Headless(RunFolder, ["--replay", restartReplay, "--data-dir", data, "--assets", GameHarness.RepoAssets, "--open", "Words_Database/0"]);
        Assert.True(code == 0, $"the restart ended with {code}:\n{output}");
        var restart = Dump("restart.json");
        Assert.Equal("25", Text(restart, "GAME/CoinsInGame/TotalCoinsPlayer"));
        var solvedWords = Component(restart, "DATABASES/Words_Database", "Word_Database").GetProperty("solvedWords").EnumerateArray().Select(v => v.GetBoolean()).ToList();
        Assert.True(solvedWords[0]);
        // The second word was opened but not solved, so the first entry alone may be true.
        Assert.DoesNotContain(true, solvedWords.Skip(1));
    }

    /// <summary>The information text of the first word, as the category file holds it.</summary>
    private static string FirstFact()
    {
        using var doc = SceneLoader.ParseJson(File.ReadAllText(Path.Combine(GameHarness.RepoAssets, "categories", "Words_Database.json")));
        return doc.RootElement.GetProperty("languageInfoWord0")[0].GetString()!;
    }

    /// <summary>
    /// The element is cloned because its document is disposed on return, after which the original
    /// could no longer be read. A dump that was never written makes the file read throw and so
    /// fails the test.
    /// </summary>
    private static JsonElement Dump(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RunFolder, "solve-level", file)));
        return doc.RootElement.Clone();
    }

    private static IEnumerable<JsonElement> Objects(JsonElement dump) => dump.GetProperty("objects").EnumerateArray();

    private static string Name(JsonElement o) => o.GetProperty("name").GetString()!;

    /// <summary>
    /// FirstOrDefault yields an element of kind Undefined when no path matches; the pattern rejects
    /// it, so the failure names the missing path. If several objects share a path, the first is
    /// taken.
    /// </summary>
    private static JsonElement Get(JsonElement dump, string path) =>
        Objects(dump).FirstOrDefault(o => o.GetProperty("path").GetString() == path) is { ValueKind: JsonValueKind.Object } found
            ? found
            : throw new InvalidOperationException($"the dump has no object '{path}'");

    private static string Text(JsonElement dump, string path) => Get(dump, path).GetProperty("text").GetString()!;

    /// <summary>
    /// First throws when the object has no component of that type, so a missing component fails the
    /// test at once.
    /// </summary>
    private static JsonElement Component(JsonElement dump, string path, string type) =>
        Get(dump, path).GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type);
}
