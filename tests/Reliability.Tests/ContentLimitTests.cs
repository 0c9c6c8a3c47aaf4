/*
 * Builds a small assets folder per case with something unusual in it, and puts it through the
 * content check, the game, or both. ContentCheck.Check must return a problem that starts with the
 * blamed file, while the game runs in process through PlayWorld, or as a separate process where
 * its exit code matters. A refused category or picture costs only itself, but a refused scene file
 * ends the game. The last test is the counterpart: a link to the assets folder itself is no reason
 * to refuse anything. Each test finishes its files before the first reader starts and shares no
 * folder with another test.
 */
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// Content files the game refuses for what they are, not for what they say: a file above the content file cap
/// (refused before it is read), and a file that a link in any folder on its way leads outside the assets folder.
/// The content check names each one, and the game leaves it out and plays the rest.
/// </summary>
public sealed class ContentLimitTests
{
    public enum Refused
    {
        HugeCategory,
        HugePicture,
        PictureFolderLinkedOut,
        CategoryFolderLinkedOut,
    }

    /// <summary>
    /// In each row, file is the one the check blames, which for a picture is the category that
    /// names it. The size in the second row is the cap plus one: 16 * 1024 * 1024 + 1 = 16777217.
    /// </summary>
    [Theory]
    [InlineData(Refused.HugeCategory, "categories/Huge.json:", "more than the 16 MiB a content file may hold (refused) (the category is left out)")]
    [InlineData(Refused.HugePicture, "categories/Good.json:", "'pictures/huge.png' is 16777217 bytes, more than the 16 MiB a content file may hold (refused)")]
    [InlineData(Refused.PictureFolderLinkedOut, "categories/Good.json:", "asset 'pictures/evil/cat.png' links outside the assets folder (refused)")]
    [InlineData(Refused.CategoryFolderLinkedOut, "categories/ext/Outside.json:", "links outside the assets folder (refused) (the category is left out)")]
    public void A_refused_content_file_is_named_by_the_check_and_left_out_by_the_game(Refused refused, string file, string what)
    {
        // The "or" joins the two patterns, not two conditions, so this reads as Windows and
        // (either link case); the size cases still run on Windows.
        if (OperatingSystem.IsWindows() && refused is Refused.PictureFolderLinkedOut or Refused.CategoryFolderLinkedOut)
        {
            return;
        }

        using var content = new ContentFixture();
        using var outside = new TempDir("picquiz-outside-");
        var good = ContentFixture.Category("Good", ["CAT", "DOG"]);
        var categories = new List<(string, string)> { ("Good", "categories/Good.json") };
        switch (refused)
        {
            case Refused.HugeCategory:
                // One byte over the cap is the smallest size that must be refused, so a limit that
                // is off by one shows here.
                Sparse(content.PathOf("categories/Huge.json"), ContentFiles.MaxBytes + 1);
                categories.Add(("Huge", "categories/Huge.json"));
                break;
            case Refused.HugePicture:
                Sparse(content.PathOf("pictures/huge.png"), ContentFiles.MaxBytes + 1);
                // The pictures stand in the order of the words, so only CAT, at index 0, gets the
                // refused one; DOG keeps a good picture and is the word opened below.
                good["image"] = new[] { "pictures/huge.png", "pictures/animals/dog.png" };
                break;
            case Refused.PictureFolderLinkedOut:
                // A copy of a good picture, so the only thing left to refuse is where the link
                // leads.
                File.Copy(content.PathOf("pictures/animals/cat.png"), Path.Combine(outside.Path, "cat.png"));
                Directory.CreateSymbolicLink(content.PathOf("pictures/evil"), outside.Path);
                good["image"] = new[] { "pictures/evil/cat.png", "pictures/animals/dog.png" };
                break;
            case Refused.CategoryFolderLinkedOut:
                File.WriteAllText(Path.Combine(outside.Path, "Outside.json"), System.Text.Json.JsonSerializer.Serialize(ContentFixture.Category("Outside", ["OWL"])));
                Directory.CreateSymbolicLink(content.PathOf("categories/ext"), outside.Path);
                categories.Add(("Outside", "categories/ext/Outside.json"));
                break;
        }

        // Written only after the switch, because the picture cases change the "image" entry of
        // this category.
        content.WriteCategory("Good.json", good);
        content.SetCategories([.. categories]);

        var problems = ContentCheck.Check(content.Root);
        Assert.Contains(problems, p => p.StartsWith(file, StringComparison.Ordinal) && p.Contains(what, StringComparison.Ordinal));

        // The game plays the good category, whatever was refused beside it.
        using var world = new PlayWorld(new MemoryPreferenceStore(), content.Root, new GameStart { OpenCategory = "Good", OpenIndex = 1, AdSettings = "fill=0" });
        world.Step(5);
        Assert.Empty(world.Failures);
        Assert.Equal("DOG", world.Controller!.word);
        // The ending about the left-out category belongs to the check's wording, so it is cut off
        // before the same reason is looked for in the game's log.
        Assert.Contains(world.Log.Errors, e => e.Contains(what.Replace(" (the category is left out)", "", StringComparison.Ordinal), StringComparison.Ordinal));
        if (refused is Refused.HugeCategory or Refused.CategoryFolderLinkedOut)
        {
            // Either outcome counts as left out: no object or component for the category, or one
            // whose word list is empty.
            var left = world.Engine.Find("DATABASES")!.Find(refused == Refused.HugeCategory ? "Huge" : "Outside")?.GetComponent<Word_Database>();
            Assert.True(left == null || left.words_List.Length == 0, "the refused category has words");
        }
    }

    [Theory]
    [InlineData(false, "categories/Pipe.json:", "'categories/Pipe.json' is a pipe (FIFO), not a regular file (refused unread) (the category is left out)")]
    [InlineData(true, "categories/Good.json:", "picture 'pictures/pipe.png' is a pipe (FIFO), not a regular file (refused unread)")]
    public async Task A_content_file_that_is_a_pipe_is_refused_unread_by_the_check_and_the_game(bool picture, string file, string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var content = new ContentFixture();
        var good = ContentFixture.Category("Good", ["CAT", "DOG"]);
        var categories = new List<(string, string)> { ("Good", "categories/Good.json") };
        var pipe = content.PathOf(picture ? "pictures/pipe.png" : "categories/Pipe.json");
        // The pipe must exist before any reader starts, so mkfifo is awaited and its exit code
        // checked first.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
        {
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        if (picture)
        {
            good["image"] = new[] { "pictures/pipe.png", "pictures/animals/dog.png" };
        }
        else
        {
            categories.Add(("Pipe", "categories/Pipe.json"));
        }

        content.WriteCategory("Good.json", good);
        content.SetCategories([.. categories]);

        // Reading a pipe that no one writes waits for ever: while the check or the game waits, a writer lets it go
        // now and then, so the test fails rather than hangs.
        var run = Task.Run(() =>
        {
            var problems = ContentCheck.Check(content.Root);
            using var world = new PlayWorld(new MemoryPreferenceStore(), content.Root, new GameStart { OpenCategory = "Good", OpenIndex = 1, AdSettings = "fill=0" });
            world.Step(5);
            // The results are taken while the world still exists; it is disposed as the lambda
            // returns, and the assertions run afterwards.
            return (problems, world.Failures.Count, world.Controller!.word, world.Log.Errors);
        });
        while (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) != run)
        {
            // Opening the pipe for writing and closing it at the end of the pass gives a blocked
            // reader its end of file, so run can finish and the assertions can fail.
            using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }

        // WhenAny does not throw what run threw; this await does.
        var (found, failures, word, errors) = await run;
        Assert.Contains(found, p => p.StartsWith(file, StringComparison.Ordinal) && p.Contains(what, StringComparison.Ordinal));
        Assert.Equal(0, failures);
        Assert.Equal("DOG", word);
        // Exactly one error may carry the reason, so a refusal logged twice fails too.
        Assert.Single(errors, e => e.Contains(what.Replace(" (the category is left out)", "", StringComparison.Ordinal), StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_file_above_the_cap_stops_the_game_with_the_usual_error_line_and_nothing_read()
    {
        using var content = new ContentFixture();
        using var data = new TempDir("picquiz-hugescene-");
        // The long literal matters: 4L << 30 is 4294967296, while the same shift on an int would
        // overflow to 0. The file replaces the fixture's own scene file.
        Sparse(content.PathOf(ContentFixture.DatabasesFile), 4L << 30);

        var problems = ContentCheck.Check(content.Root);
        Assert.Contains(problems, p => p.StartsWith(ContentFixture.DatabasesFile + ":", StringComparison.Ordinal) && p.Contains("more than the 16 MiB", StringComparison.Ordinal));

        var (exit, _, stderr) = GameProcess.Run("--headless", "--frames", "5", "--assets", content.Root, "--data-dir", data.Path);
        // Exit code 1 is a failed start, unlike the 2 that a bad command line gives.
        Assert.True(exit == 1, $"exit code {exit}:\n{stderr}");
        Assert.Contains(ContentFixture.DatabasesFile, stderr, StringComparison.Ordinal);
        Assert.Contains("4294967296 bytes, more than the 16 MiB a content file may hold (refused)", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_assets_folder_reached_through_a_link_is_played_as_it_is()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var content = new ContentFixture();
        using var links = new TempDir("picquiz-linked-");
        var linked = Path.Combine(links.Path, "assets");
        // Here the link is the root itself, not a folder below it, so the files reached through it
        // count as inside.
        Directory.CreateSymbolicLink(linked, content.Root);

        Assert.Empty(ContentCheck.Check(linked));
    }

    /// <summary>A file of that many bytes that takes no room on disk: it is refused for its size before anything is read.</summary>
    private static void Sparse(string path, long bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        // Setting the length extends the file without writing any data, which keeps even the 4 GiB
        // case quick.
        f.SetLength(bytes);
    }
}
