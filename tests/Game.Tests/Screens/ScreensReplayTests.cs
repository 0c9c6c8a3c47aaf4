/*
 * Plays a recorded tour of the game in a real window and judges the run by what it leaves behind.
 * The test clears the output folder, lets RunGame play the replay with a data folder of its own,
 * and then reads the screenshots and scene dumps from the output folder. Screenshots are only
 * compared with each other, to show that something changed; exact texts and positions are taken
 * from the dumps through Dump and Field.
 */
using System.Text.Json;
using PicQuiz.Game.content;
using PicQuiz.TestSupport;

namespace PicQuiz.Game.Tests.Screens;

public sealed class ScreensReplayTests
{
    /// <summary>
    /// In the order of the tour, and the test relies on the positions: 1 and 6 are the category
    /// list before and after the solve, 2 and 5 the level grid.
    /// </summary>
    private static readonly string[] Shots =
    [
        "01-menu.png", "02-categories.png", "03-levels.png", "04-puzzle.png", "05-solved.png",
        "06-levels-after.png", "07-categories-after.png", "08-menu-after.png",
    ];

    /// <summary>Screenshots of the tour, kept in the test output folder for a developer to look at.</summary>
    public static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "screens-replay");

    [XvfbFact]
    public void A_tour_of_the_screens_in_the_real_window_shows_each_screen_and_the_solved_word()
    {
        // Pictures of an earlier run must go, or a screenshot this run failed to make would be
        // replaced by an old one and pass unnoticed.
        if (Directory.Exists(OutputFolder))
        {
            Directory.Delete(OutputFolder, recursive: true);
        }

        // A new, uniquely named data folder starts the tour without saved progress, which the
        // "1/…" counts below depend on.
        var data = Path.Combine(Path.GetTempPath(), "picquiz-tour-" + Guid.NewGuid().ToString("N"));
        var replay = Path.Combine(GameHarness.RepoRoot, "tests", "Game.Tests", "Replays", "screens-tour.txt");
        try
        {
            var (exitCode, output) = RunGame(replay, data);
            Assert.True(exitCode == 0, $"the game ended with {exitCode}:\n{output}");
        }
        finally
        {
            // The game may have ended before it made the folder. Deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }

        var images = Shots.Select(s => File.ReadAllBytes(Path.Combine(OutputFolder, s))).ToList();
        for (var i = 1; i < images.Count; i++)
        {
            // Compares the bytes of the files. Only neighbours are compared here, so the same
            // screen before and after the solve needs the two checks that follow.
            Assert.False(images[i].AsSpan().SequenceEqual(images[i - 1]), $"{Shots[i]} shows the same picture as {Shots[i - 1]}");
        }

        // Coming back, the level grid and the category list show the solved word.
        Assert.False(images[5].AsSpan().SequenceEqual(images[2]), "the level grid looks the same after the solve");
        Assert.False(images[6].AsSpan().SequenceEqual(images[1]), "the category list looks the same after the solve");

        // The first category's word count, as the bundled content has it.
        int words;
        // The count is read from the bundled content, so the test still holds when words are added
        // to it.
        using (var h = new GameHarness())
        {
            words = h.Get("DATABASES/Words_Database").GetComponent<Word_Database>()!.words_List.Length;
        }

        var levels = Dump("levels-after.json");
        // The "0" in the path is the entry of the first level, the one the tour solves.
        Assert.True(Field(levels, "QUIZ_SELECTION/Canvas/Mask/ScrollRect/Levels_Container/0/SolvedQuiz", "activeInHierarchy").GetBoolean());
        Assert.Equal($"1/{words}", Field(levels, "QUIZ_SELECTION/Canvas/TopBox/SolvedWords/TotalSolvedWords", "text").GetString());
        // The camera's x tells which screen is in view: -11 for the level grid, -22 for the
        // category list.
        Assert.Equal(-11f, Field(levels, "Main Camera", "position")[0].GetSingle());
        var categories = Dump("categories-after.json");
        Assert.Equal($"1/{words}", Field(categories, "CATEGORY_SELECTION/Canvas/Mask/ScrollRect/Levels_Container/Words_Database/NumberSolved", "text").GetString());
        Assert.Equal(-22f, Field(categories, "Main Camera", "position")[0].GetSingle());
    }

    /// <summary>
    /// Seed and window size are fixed, so they do not vary from run to run.
    /// </summary>
    private static (int ExitCode, string Output) RunGame(string replay, string data) =>
        GameRunner.InWindow(AppContext.BaseDirectory, ["--replay", replay, "--data-dir", data, "--assets", GameHarness.RepoAssets, "--seed", "5", "--size", "500x800"]);

    private static JsonElement Dump(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(OutputFolder, file)));
        // The element belongs to the document, which is disposed on return; the clone stays
        // readable after that.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Returns the field of the first object with exactly this path. A missing object is reported
    /// by its path, and a missing field makes GetProperty throw.
    /// </summary>
    private static JsonElement Field(JsonElement dump, string path, string field)
    {
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path)
            {
                return o.GetProperty(field);
            }
        }

        throw new InvalidOperationException($"the dump has no object '{path}'");
    }
}
