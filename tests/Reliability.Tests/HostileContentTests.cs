/*
 * Checks how the content check and the game cope with category files full of mistakes. The tests
 * build a content folder in a temporary fixture, then take one of two routes: ContentCheck is
 * called directly and its problem and warning strings are matched, or the game itself is run on
 * the folder. Game runs happen in process through PlayWorld, which gathers failed steps in a list
 * that the test reads afterwards, or in a child process through GameProcess, where exit code and
 * output are judged. Problems and warnings are kept apart throughout: a problem makes the command
 * exit with 1, warnings alone leave it at 0.
 */
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// Content with designer mistakes: the content check names each mistake with its file and place, and the
/// game starts on such content, plays every level it can and never fails a step.
/// </summary>
public sealed class HostileContentTests(ITestOutputHelper output)
{
    /// <summary>(file, place, what) of every mistake the hostile content holds.</summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "categories/Broken.json", "line 2", "(the category is left out)" },
        { "categories/Wrong.json", "coinsWinedByWord", "(the category is left out)" },
        { "categories/Missing.json", "", "is missing (the category is left out)" },
        { "../categories/Good.json", "", "points outside the assets folder (refused) (the category is left out)" },
        { "categories/Lengths.json", "language1", "has 2 entries, fewer than the 3 words" },
        { "categories/Lengths.json", "image", "has 2 entries, fewer than the 3 words" },
        { "categories/Lengths.json", "languageInfoWord0", "has 4 entries, more than the 3 words" },
        { "categories/Words.json", "words_List[0]", "the word is empty" },
        { "categories/Words.json", "words_List[2]", "THE WORD CAN'T CONTAIN MORE THAN 22 LETTERS" },
        { "categories/Words.json", "words_List[3]", "ERROR IN WORD: #1, THE WORD CAN'T CONTAIN MORE THAN 22 LETTERS" },
        { "categories/Words.json", "words_List[4] \"AB/CD/EF\"", "YOU CAN'T HAVE MORE THAN 1 SLASH '/' IN THE WORD" },
        { "categories/Words.json", "words_List[5] \"A/B/C/D/E/F\"", "YOU CAN'T HAVE MORE THAN 1 SLASH '/' IN THE WORD" },
        { "categories/Words.json", "words_List[6]", "YOU JUST CAN ADD AN SLASH '/' BEFORE OF THE LETTER 12" },
        { "categories/Words.json", "words_List[7] \"ЖУК\"", "is not a Latin letter" },
        { "categories/Words.json", "words_List[8]", "outside the basic plane" },
        { "categories/Words.json", "words_List[9]", "combining mark" },
        { "categories/Words.json", "words_List[10]", "starts with a space" },
        { "categories/Words.json", "words_List[11]", "ends in a space or '/'" },
        { "categories/Words.json", "words_List[13]", "has no letters" },
        { "categories/Words.json", "words_List[14]", "control character" },
        { "categories/Empty.json", "words_List", "the category has no words" },
        { "categories/Pictures.json", "image[0] \"pictures/nope.png\"", "asset 'pictures/nope.png' is missing" },
        { "categories/Pictures.json", "image[1] \"pictures/fake.png\"", "is not a PNG image" },
        { "categories/Pictures.json", "image[2] \"pictures/huge.png\"", "5000x5000, larger than 4096 pixels on a side (refused)" },
        { "categories/Pictures.json", "image[3] \"../outside.png\"", "points outside the assets folder (refused)" },
        { "categories/Pictures.json", "image[4] \"/etc/hostname\"", "is not a relative path inside the assets folder" },
        { "categories/Pictures.json", "image[5] \"pictures/broken.png\"", "could not be decoded" },
        { "categories/Pictures.json", "image[6] (word 7, line ", "WORD WITHOUT IMAGE: Word #0" },
        { "categories/Coins.json", "coinsToSolveWord", "cannot be negative" },
        { "categories/Coins.json", "startWithCoins", "cannot be negative" },
        { "categories/Coins.json", "coinsWinedByWord", "can overflow the balance" },
        { "scenes/objects/databases.jsonc", "DATABASES/Dup", "two categories have this name" },
        { "categories/Nulls.json", "words_List", "the category has no words" },
        { "categories/Nulls.json", "language1", "has 2 entries, more than the 0 words" },
    };

    /// <summary>
    /// Runs once per row of Mistakes, so a changed message in the content check fails just the rows
    /// that quote it. A new kind of mistake needs both the bad entry in HostileContent and a row in
    /// the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void The_content_check_names_each_mistake_with_its_file_and_place(string file, string place, string what)
    {
        using var content = new HostileContent(withUnreadableFiles: true);

        var problems = ContentCheck.Check(content.Root);

        // One single problem line has to satisfy all three conditions; a file name in one line and
        // the text in another do not count. The colon closes the file name at the start, while
        // place and text may stand anywhere after it, so rows can stop short of a line number, as
        // "image[6] (word 7, line " does.
        Assert.Contains(problems, p => p.StartsWith(file + ":", StringComparison.Ordinal) && p.Contains(place, StringComparison.Ordinal) && p.Contains(what, StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the table: guards against false alarms, with the bad files lying next to
    /// the sound one in the same folder.
    /// </summary>
    [Fact]
    public void Sound_content_has_no_problems_and_words_the_board_lays_out_are_not_reported()
    {
        using var content = new HostileContent(withUnreadableFiles: true);

        var problems = ContentCheck.Check(content.Root);

        Assert.DoesNotContain(problems, p => p.StartsWith("categories/Good.json", StringComparison.Ordinal));
        // The closing bracket matters: "words_List[1]" does not match inside "words_List[10]" to
        // "words_List[15]", several of which are reported. Indexes 1 and 12 are the words of the
        // list that must pass.
        Assert.DoesNotContain(problems, p => p.Contains("words_List[1]", StringComparison.Ordinal) || p.Contains("words_List[12]", StringComparison.Ordinal));
        // The game's own assets go through the same check, so a content mistake made there fails
        // this test too.
        Assert.Empty(ContentCheck.Check(Repo.Assets));
    }

    /// <summary>
    /// A word's problem gives the word's place (list index, word number from 1, line in the file), then the
    /// line exactly as the game logs it, whose own number does not follow the word's place.
    /// </summary>
    [Theory]
    [InlineData(2, "ERROR IN WORD: #1, THE WORD CAN'T CONTAIN MORE THAN 22 LETTERS")]
    [InlineData(4, "YOU CAN'T HAVE MORE THAN 1 SLASH '/' IN THE WORD")]
    [InlineData(6, "ERROR IN WORD: #1, YOU JUST CAN ADD AN SLASH '/' BEFORE OF THE LETTER 12 OF YOUR WORD.")]
    public void A_word_problem_gives_the_word_number_and_its_line_in_the_file(int index, string what)
    {
        using var content = new HostileContent(withUnreadableFiles: false);
        var lines = File.ReadAllLines(content.Fixture.PathOf("categories/Words.json"));
        var line = Array.FindIndex(lines, l => l.Trim().TrimEnd(',') == System.Text.Json.JsonSerializer.Serialize(HostileContent.Words[index])) + 1;
        // Stops here when the word was not found (0), rather than letting the comparison below
        // fail with a misleading line number.
        Assert.True(line > 1);

        var problems = ContentCheck.Check(content.Root);

        // For index 2 the line must start with "words_List[2] " and end with "(word 3, line N): "
        // and the message, so nothing may follow the message. The quoted word in between is left
        // unchecked.
        Assert.Contains(problems, p => p.StartsWith($"categories/Words.json: words_List[{index}] ", StringComparison.Ordinal)
            && p.EndsWith($"(word {index + 1}, line {line}): {what}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_word_with_lower_case_letters_is_a_warning_and_not_a_problem()
    {
        using var content = new HostileContent(withUnreadableFiles: false);
        // Check fills this list with the warnings and returns the problems, which lets the test
        // prove that the lower-case word lands in one and not in the other.
        var warnings = new List<string>();

        var problems = ContentCheck.Check(content.Root, GameBoot.GameScene, warnings);

        Assert.Contains(warnings, w => w.StartsWith("categories/Words.json: words_List[15] \"cat\" (word 16, line ", StringComparison.Ordinal) && w.Contains("lower-case", StringComparison.Ordinal));
        // Word 12 is the one the board lays out without complaint, so it must not turn up as a
        // warning either.
        Assert.DoesNotContain(warnings, w => w.Contains("words_List[12]", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("words_List[15]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The board shows 11 answer fields a row: a longer row after the "/", or the second row of a long word
    /// without one, runs off the board's right edge. Words with a problem of their own get no second line.
    /// </summary>
    [Theory]
    [InlineData("ELEVENCHARS", null)]
    [InlineData("TWELVECHARSX", null)]
    [InlineData("TWENTYTWOCHARACTERSXYZ", null)]
    [InlineData("TWENTYTHREECHARACTERSXY", "the second row of answer fields has 12 places and the board shows 11 a row, so the last 1 run off its right edge")]
    [InlineData("NEW/YORK", null)]
    [InlineData("AB/CDEFGHIJKLMNOPQRS", "the second row of answer fields has 17 places and the board shows 11 a row, so the last 6 run off its right edge")]
    [InlineData("ABCDE FGHIJ/KLMNOPQRSTUV", "the second row of answer fields has 12 places and the board shows 11 a row, so the last 1 run off its right edge")]
    [InlineData("ABCDE FGHIJK/LMNOPQRSTUV", null)]
    [InlineData("ABCDEFGHIJKLM/N", null)]
    [InlineData("A/BCDEFGHIJKLMN/O", null)]
    public void A_row_wider_than_the_board_is_a_warning(string word, string? warning)
    {
        // Compares the whole text, with null meaning no warning. Without a slash the first row
        // takes 11 places: 23 characters leave 12 for the second row, 1 too many, while 22 leave
        // exactly 11. With a slash the second row is what follows it: "AB/CDEFGHIJKLMNOPQRS" has
        // 17 there, 6 too many. "A/BCDEFGHIJKLMN/O" has 13 between its slashes but gives null, as
        // two slashes are already a problem.
        Assert.Equal(warning, ContentCheck.RowWarning(word));
    }

    /// <summary>
    /// Covers the way from RowWarning into the full check, where the text gains the file, the list
    /// index, the word number and the line.
    /// </summary>
    [Fact]
    public void The_check_names_the_word_whose_row_runs_off_the_board()
    {
        using var content = new ContentFixture();
        content.WriteCategory("Long.json", ContentFixture.Category("Long", ["CAT", "AB/CDEFGHIJKLMNOPQRS"]));
        // Writing the file is not enough; the category must also be listed here, with its path
        // from the assets folder, although WriteCategory takes the bare file name.
        content.SetCategories(("Long", "categories/Long.json"));
        var warnings = new List<string>();

        var problems = ContentCheck.Check(content.Root, GameBoot.GameScene, warnings);

        // A row that is too wide stays a warning, so such a word alone does not make the content
        // fail.
        Assert.Empty(problems);
        Assert.Contains(warnings, w => w.StartsWith("categories/Long.json: words_List[1] \"AB/CDEFGHIJKLMNOPQRS\" (word 2, line ", StringComparison.Ordinal)
            && w.EndsWith("so the last 6 run off its right edge", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("words_List[0]", StringComparison.Ordinal));
    }

    [Fact]
    public void Warnings_alone_are_printed_and_the_check_passes()
    {
        using var content = new ContentFixture();
        content.WriteCategory("Good.json", ContentFixture.Category("Good", ["CAT", "dog"]));
        content.SetCategories(("Good", "categories/Good.json"));
        // This local hides the class's test output helper of the same name; the check writes its
        // report into it.
        using var output = new StringWriter();

        var exit = ContentCheck.Run(content.Root, output);

        Assert.Equal(0, exit);
        var text = output.ToString();
        Assert.Contains("warning: categories/Good.json: words_List[1] \"dog\" (word 2, line ", text, StringComparison.Ordinal);
        Assert.Contains("warning: categories/Good.json: language1[0] \"cat\"", text, StringComparison.Ordinal);
        // Pins the total as well as the two lines above, so an extra or a lost warning is noticed.
        // Changing the default texts of ContentFixture.Category can change this number.
        Assert.Contains("content check: no problems found, 3 warning(s)", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Goes through the real command line, unlike the tests that call ContentCheck directly, so
    /// argument handling, the exit code and the split between the two output streams are covered
    /// too.
    /// </summary>
    [Fact]
    public void The_content_check_command_lists_the_mistakes_and_exits_with_1()
    {
        using var content = new HostileContent(withUnreadableFiles: true);

        var (exit, stdout, stderr) = GameProcess.Run("check-content", "--assets", content.Root);
        // Written before the assertions so that the full report is at hand when one of them fails.
        output.WriteLine(stdout);

        Assert.Equal(1, exit);
        Assert.Contains("categories/Broken.json: line 2", stdout, StringComparison.Ordinal);
        // Checks one line in full, apart from its line number: image[3] counts from 0 and
        // therefore belongs to word 4.
        Assert.Matches(@"categories/Pictures\.json: image\[3\] ""\.\./outside\.png"" \(word 4, line \d+\): asset path '\.\./outside\.png' points outside the assets folder \(refused\)", stdout);
        Assert.Contains("problem(s) found", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
    }

    /// <summary>Every level of the readable hostile categories, played: every tile, every field, help, the picture and next.</summary>
    [Fact]
    public void Every_level_of_hostile_content_starts_and_plays_without_a_failed_step()
    {
        // Leaves the unreadable files out, since the categories are read here in process and the
        // aim is to play them, not to see them refused.
        using var content = new HostileContent(withUnreadableFiles: false);
        var categories = GameContent.Read(content.Root).Categories;
        var levels = 0;
        foreach (var category in categories)
        {
            // Starts one below the first index and ends one past the last on purpose, so opening a
            // level that does not exist is tried as well. A category with 3 words gives five runs,
            // -1 to 3, and one with no words still gives two, -1 and 0.
            for (var index = -1; index <= category.Words.Length; index++)
            {
                // Each run gets a fresh world and an empty store, so coins or solved words from
                // one level cannot affect the next. The seed follows from the index (2 for index
                // -1), which keeps a failing run repeatable.
                using var world = new PlayWorld(new MemoryPreferenceStore(), content.Root, new GameStart { OpenCategory = category.Name, OpenIndex = index, AdSettings = "fill=0" }, seed: index + 3);
                world.Step(3);
                var context = $"{category.Name} #{index}";
                PlayEverything(world);
                // Failed steps are collected rather than thrown, so they have to be checked after
                // playing; the message names the category and index to reproduce.
                Assert.True(world.Failures.Count == 0, $"{context}: {world.FailureText}");
                levels++;
            }
        }

        // Keeps the test from passing with little or nothing played, for instance if the
        // categories were no longer read.
        Assert.True(levels > 30);
    }

    [Fact]
    public void A_random_player_on_hostile_content_never_fails_a_step()
    {
        using var content = new HostileContent(withUnreadableFiles: false);
        // One seed drives both the player's choices and the world, and it is printed on failure,
        // so that run can be repeated with it.
        var seed = LongRun.Seed(4242);
        var random = new Random(seed);
        using var world = new PlayWorld(new MemoryPreferenceStore(), content.Root, new GameStart { AdSettings = "fill=0" }, seed: seed);
        var frames = LongRun.Size(20_000, 200_000);
        var screens = new HashSet<float>();
        // Stops at the first failure, so the report is not buried under what follows from it.
        while (world.Engine.FrameCount < frames && world.Failures.Count == 0)
        {
            var targets = world.Hittable();
            // Next(3) gives 0, 1 or 2, so about two turns in three tap something that can be hit.
            // The rest, and turns with no target, tap a random point of the screen, which also
            // tries empty places.
            if (targets.Count > 0 && random.Next(3) > 0)
            {
                world.Tap(targets[random.Next(targets.Count)]);
            }
            else
            {
                world.TapScreen(random.Next(world.Engine.ScreenWidth), random.Next(world.Engine.ScreenHeight));
            }

            // Between 0 and 4 frames pass; 0 puts two taps next to each other with no frame in
            // between.
            world.Step(random.Next(0, 5));
            screens.Add(world.Engine.Find("Main Camera")!.Position.X);
        }

        Assert.True(world.Failures.Count == 0, $"seed {seed}: {world.FailureText}");
        // The camera's X was noted after each turn; at least one turn must have ended with it at
        // exactly 0.
        Assert.Contains(0f, screens);
    }

    [Fact]
    public void The_game_on_content_with_unreadable_category_files_names_them_and_never_crashes()
    {
        using var content = new HostileContent(withUnreadableFiles: true);
        using var data = new TempDir();

        // The frame limit makes the game end by itself, so a healthy run returns instead of
        // waiting for a player.
        var (exit, _, stderr) = GameProcess.Run("--headless", "--assets", content.Root, "--data-dir", data.Path, "--frames", "120", "--ads", "fill=0");

        // Either the broken categories are left out and the game plays, or it stops at once saying which file and where.
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
        // Both orderly endings are accepted; any other exit code, such as that of a process ended
        // by a signal, fails.
        Assert.True(exit is 0 or 1, $"exit code {exit}: {stderr}");
        Assert.Contains("categories/Broken.json: line 2", stderr, StringComparison.Ordinal);
        // Wrong.json is demanded only when the game went on, because a game that stops at the
        // first bad file may not have got to this one.
        if (exit == 0)
        {
            Assert.Contains("categories/Wrong.json", stderr, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Plays one level as far as it allows and leaves the judging to the caller, which reads
    /// world.Failures. Without a controller the two loops do nothing, but the named buttons are
    /// still tapped.
    /// </summary>
    private static void PlayEverything(PlayWorld world)
    {
        var controller = world.Controller;
        // ToList takes a copy, since a tap may change the list while it is being walked. Whether a
        // tile is live and can be hit is asked again before each tap, because earlier taps may
        // have removed or covered it.
        foreach (var tile in controller?.Tiles.ToList() ?? [])
        {
            if (tile is { IsLive: true } t && world.Hittable().Contains(t))
            {
                world.Tap(t);
            }
        }

        // Comes after the tiles, so the fields are tapped in the state those taps left them in.
        foreach (var field in controller?.AnswerFieldObjects.ToList() ?? [])
        {
            if (field is { IsLive: true } f && world.Hittable().Contains(f))
            {
                world.Tap(f);
            }
        }

        // The order matters: each help button is followed by the answer to it, with ButtonOk for
        // both kinds and at the end ButtonNo, so accepting and declining are both tried. The
        // picture is tapped twice in a row.
        foreach (var name in new[] { "HelpAddLetter", "ButtonOk", "HelpSolveWord", "ButtonOk", "Image", "Image", "ShareButton", "HelpAddLetter", "ButtonNo" })
        {
            world.Tap(name);
            // Gives the game frames to react before the next name is looked for.
            world.Step(4);
        }

        world.Tap("ButtonNext");
        // Leaves time for the next level to load before its tiles are asked for.
        world.Step(20);
        PlayTilesOnce(world);
        // Lets work started by the last taps run, so a late failure is still counted for this
        // level.
        world.Step(30);
    }

    /// <summary>After the next level loaded: its tiles once more, so a level that follows a bad one is played too.</summary>
    private static void PlayTilesOnce(PlayWorld world)
    {
        // Reads world.Controller anew instead of being handed the earlier one, as loading the next
        // level may have replaced it.
        foreach (var tile in world.Controller?.Tiles.ToList() ?? [])
        {
            if (tile is { IsLive: true } t && world.Hittable().Contains(t))
            {
                world.Tap(t);
            }
        }
    }
}
