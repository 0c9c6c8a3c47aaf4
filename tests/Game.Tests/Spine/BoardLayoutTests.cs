/*
 * Checks how a word becomes a board: answer fields in one or two rows, and a pool of letter tiles
 * below them. Most tests write a word list into a temporary FixtureAssets folder, open one word by
 * its index through GameHarness.OpenLevel, and read the result from the scene's Game_Controller.
 * The later tests cover words that are refused or logged, a missing picture, the language of the
 * word, and the same layout seen through the whole program in a headless run. Positions are scene
 * units and are compared after rounding or within a small tolerance.
 */
using System.Globalization;
using System.Text.Json;
using PicQuiz.Game.game;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Spine;

public sealed class BoardLayoutTests
{
    /// <summary>
    /// The tests pick these words by index, so a new word belongs at the end; inserting one shifts
    /// the meaning of the indexes in the test data. The lengths matter too: 11 and 12 characters
    /// lie on either side of the row wrap, 16 and 17 of the larger pool, 23 and 24 of the refusal.
    /// </summary>
    private static readonly string[] Words =
    [
        "CAT",
        "A",
        "ABCDEFGHIJK",
        "ABCDEFGHIJKL",
        "ICE/CREAM",
        "NEW YORK",
        "ABCDEFGHIJKLMNOPQ",
        "ABCDEFGHIJKL/MN",
        "ABCDEFGHIJKLMNOP",
        "ABCDEFGHIJKLMNOPQRSTUVW",
        "ABCDEFGHIJKLMNOPQRSTUVWX",
        "AAB",
    ];

    public static TheoryData<int, string> Fields => new()
    {
        // index, "name@x,y" of every answer field in word order, "_" for a character without a field
        { 0, "C_fieldAnswer@-0.496,-0.098 A_fieldAnswer@0.009,-0.098 T_fieldAnswer@0.514,-0.098" },
        { 1, "A_fieldAnswer@0,-0.098" },
        { 4, "I_fieldAnswer@-1.135,0.266 C_fieldAnswer@-0.63,0.266 E_fieldAnswer@-0.125,0.266 _ C_fieldAnswer@-1.135,-0.42 R_fieldAnswer@-0.63,-0.42 E_fieldAnswer@-0.125,-0.42 A_fieldAnswer@0.38,-0.42 M_fieldAnswer@0.885,-0.42" },
        { 5, "N_fieldAnswer@-1.754,-0.098 E_fieldAnswer@-1.249,-0.098 W_fieldAnswer@-0.744,-0.098 _ Y_fieldAnswer@0.266,-0.098 O_fieldAnswer@0.771,-0.098 R_fieldAnswer@1.276,-0.098 K_fieldAnswer@1.781,-0.098" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Answer_fields_sit_at_the_table_positions(int index, string expected)
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", index, assetsDir: fixture.Root);
        var gc = h.Component<Game_Controller>("Game_Controller");
        var actual = string.Join(" ", gc.AnswerFieldObjects.Select(f => f == null ? "_" : $"{f.Name}@{F(f.Position.X)},{F(f.Position.Y)}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Rows are told apart by their height: -0.098 for a single row, 0.266 and -0.42 for two. A
    /// full row has ten steps between its eleven fields, so it runs from -2.526 to -2.526 + 10 *
    /// 0.505 = 2.524. The twelfth letter goes back to -2.526 on the lower row.
    /// </summary>
    [Theory]
    [InlineData(2, 11, -0.098f, 0)] // 11 characters: one row from -2.526
    [InlineData(3, 11, 0.266f, 1)] // 12 characters: 11 on the upper row, the 12th at the start of the lower one
    public void Long_words_without_a_slash_wrap_after_eleven(int index, int firstRowCount, float firstRowY, int secondRowCount)
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", index, assetsDir: fixture.Root);
        var fields = h.Component<Game_Controller>("Game_Controller").AnswerFieldObjects.Select(f => f!).ToList();
        var first = fields.Where(f => Math.Abs(f.Position.Y - firstRowY) < 1e-4).ToList();
        Assert.Equal(firstRowCount, first.Count);
        Assert.Equal(-2.526f, first[0].Position.X, 3);
        Assert.Equal(-2.526f + (10 * 0.505f), first[^1].Position.X, 3);
        var second = fields.Where(f => Math.Abs(f.Position.Y + 0.42f) < 1e-4).ToList();
        Assert.Equal(secondRowCount, second.Count);
        if (secondRowCount > 0)
        {
            Assert.Equal(-2.526f, second[0].Position.X, 3);
        }
    }

    /// <summary>
    /// Tile i stands in row i / 8 and column i % 8, so tile 9 is in the second row at -2.373 + 0.68
    /// = -1.693. The 24-tile pool has a third row and places its rows closer together, so the
    /// heights depend on the pool size.
    /// </summary>
    [Theory]
    [InlineData(0, 16, new[] { -1.612f, -2.542f })]
    [InlineData(8, 16, new[] { -1.612f, -2.542f })] // 16 characters still use 16 tiles
    [InlineData(6, 24, new[] { -1.36f, -2.11f, -2.87f })] // 17 characters use 24
    [InlineData(9, 24, new[] { -1.36f, -2.11f, -2.87f })] // 23 characters are accepted
    public void The_pool_has_rows_of_eight_tiles_holding_every_letter(int index, int tiles, float[] rows)
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", index, assetsDir: fixture.Root);
        var gc = h.Component<Game_Controller>("Game_Controller");
        var pool = gc.Tiles.Select(t => t!).ToList();
        Assert.Equal(tiles, pool.Count);
        for (var i = 0; i < pool.Count; i++)
        {
            Assert.Equal(rows[i / 8], pool[i].Position.Y, 3);
            Assert.Equal(-2.373f + (0.68f * (i % 8)), pool[i].Position.X, 3);
            Assert.EndsWith("_buttonLeter", pool[i].Name, StringComparison.Ordinal);
            Assert.Equal(gc.AllLetters[i], pool[i].Find("Letter")!.GetComponent<TextMesh>()!.text);
        }

        var letters = pool.Select(t => t.Find("Letter")!.GetComponent<TextMesh>()!.text).ToList();
        // Counting per letter matters for words that repeat one: the pool needs as many tiles of a
        // letter as the word has places for it. Spaces and slashes are skipped because they need
        // no tile.
        foreach (var group in Words[index].Where(c => c is not (' ' or '/')).GroupBy(c => c))
        {
            Assert.True(letters.Count(l => l == group.Key.ToString()) >= group.Count(), $"the pool lacks a {group.Key}");
        }

        Assert.DoesNotContain(h.Errors, e => e.StartsWith("ERROR IN WORD", StringComparison.Ordinal));
    }

    /// <summary>
    /// The other tiles depend on the seed, so twenty seeds are tried to keep one lucky fill from
    /// hiding a missing second A.
    /// </summary>
    [Fact]
    public void The_pool_of_AAB_holds_two_A_and_a_B_whatever_the_seed()
    {
        using var fixture = new FixtureAssets(Words);
        for (var seed = 0; seed < 20; seed++)
        {
            using var h = GameHarness.OpenLevel("Words_Database", 11, seed, assetsDir: fixture.Root);
            var letters = h.Component<Game_Controller>("Game_Controller").AllLetters;
            Assert.True(letters.Count(l => l == "A") >= 2);
            Assert.Contains("B", letters);
            Assert.All(letters, l => Assert.Matches("^[A-Z]$", l));
        }
    }

    [Fact]
    public void A_word_of_24_characters_is_refused_with_the_error_line_and_no_board()
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", 10, assetsDir: fixture.Root);
        var gc = h.Component<Game_Controller>("Game_Controller");
        Assert.Contains("ERROR IN WORD: #1, THE WORD CAN'T CONTAIN MORE THAN 22 LETTERS", h.Errors);
        // A refused word leaves no tile behind; the check passes for an array of nulls and for an
        // empty one alike.
        Assert.All(gc.Tiles, t => Assert.Null(t));
        Assert.DoesNotContain(h.Engine.Objects, o => o.Name.EndsWith("_fieldAnswer", StringComparison.Ordinal));
        Assert.Equal("20", h.Text("GAME/CoinsInGame/TotalCoinsPlayer"));
    }

    /// <summary>
    /// The slash comes after twelve letters here. With a slash in the word the wrap after eleven
    /// does not apply: twelve fields stay on the upper row and M and N go to the lower one, in
    /// spite of the error line.
    /// </summary>
    [Fact]
    public void A_late_slash_is_logged_and_both_rows_are_still_laid_out()
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", 7, assetsDir: fixture.Root);
        Assert.Contains("ERROR IN WORD: #1, YOU JUST CAN ADD AN SLASH '/' BEFORE OF THE LETTER 12 OF YOUR WORD.", h.Errors);
        var fields = h.Component<Game_Controller>("Game_Controller").AnswerFieldObjects.Where(f => f != null).ToList();
        Assert.Equal(12, fields.Count(f => Math.Abs(f!.Position.Y - 0.266f) < 1e-4));
        Assert.Equal(2, fields.Count(f => Math.Abs(f!.Position.Y + 0.42f) < 1e-4));
    }

    /// <summary>
    /// LettersPressed is read before any tile is tapped, so it holds just the places that need no
    /// letter. Each call opens a level of its own, so no count carries over between the words.
    /// </summary>
    [Fact]
    public void Spaces_and_the_first_slash_count_as_filled_places()
    {
        using var fixture = new FixtureAssets(["ICE/CREAM", "NEW YORK", "A/B/C"]);
        int Pressed(int index)
        {
            using var h = GameHarness.OpenLevel("Words_Database", index, assetsDir: fixture.Root);
            return h.Component<Game_Controller>("Game_Controller").LettersPressed;
        }

        Assert.Equal(1, Pressed(0));
        Assert.Equal(1, Pressed(1));
        Assert.Equal(1, Pressed(2)); // only the first "/" counts
    }

    [Fact]
    public void No_level_selected_builds_the_designer_word_and_a_missing_picture_is_logged()
    {
        using (var h = new GameHarness())
        {
            h.Step();
            var gc = h.Component<Game_Controller>("Game_Controller");
            Assert.Equal("Don't change", gc.word);
            // The twelve entries include one for the space, which holds a place in the list
            // without having a field object.
            Assert.Equal(12, gc.AnswerFieldObjects.Count);
        }

        // The second word's picture path leads nowhere. The level must still open with an empty
        // image and DOG's three fields, so a missing picture costs an error line and not the
        // board.
        using var fixture = new FixtureAssets(["CAT", "DOG"], c => c["image"] = new object?[] { FixtureAssets.Picture, "pictures/nope.png" });
        using var h2 = GameHarness.OpenLevel("Words_Database", 1, assetsDir: fixture.Root);
        Assert.Contains("WORD WITHOUT IMAGE: Word #0", h2.Errors);
        Assert.Null(h2.Component<SpriteRenderer>("GAME/Image").mainTexture);
        Assert.Equal(3, h2.Component<Game_Controller>("Game_Controller").AnswerFieldObjects.Count);
    }

    [Fact]
    public void The_word_follows_the_language_and_the_picture_is_shared()
    {
        using var fixture = new FixtureAssets(["CAT", "DOG"]);
        var store = new Platform.Storage.MemoryPreferenceStore();
        // The language has to be stored before the level opens, since the word is chosen while the
        // board is built. The fixture's word for language 1 is the first one with ES in front.
        store.SetInt("numberLanguae", 1);
        using var h = GameHarness.OpenLevel("Words_Database", 1, store: store, assetsDir: fixture.Root);
        Assert.Equal("ESDOG", h.Component<Game_Controller>("Game_Controller").word);
        Assert.NotNull(h.Component<SpriteRenderer>("GAME/Image").mainTexture);
    }

    [Fact]
    public void Open_then_dump_shows_the_fields_of_the_word_at_their_positions()
    {
        using var fixture = new FixtureAssets(Words);
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var replay = Path.Combine(dir, "r.txt");
            var dump = Path.Combine(dir, "dump.json");
            // The replay script is the test's way into the running program: its dump command
            // writes the scene's objects as JSON, which is read back after App.Run returns.
            File.WriteAllLines(replay, [$"2 dump {dump}"]);
            Log.ToStandardError = false;
            var code = App.Run(["--headless", "--assets", fixture.Root, "--data-dir", Path.Combine(dir, "data"), "--open", "Words_Database/4", "--replay", replay, "--seed", "5"], TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var fields = doc.RootElement.GetProperty("objects").EnumerateArray()
                .Where(o => o.GetProperty("name").GetString()!.EndsWith("_fieldAnswer", StringComparison.Ordinal))
                .Select(o => $"{o.GetProperty("name").GetString()![0]}@{F(o.GetProperty("position")[0].GetSingle())},{F(o.GetProperty("position")[1].GetSingle())}")
                .ToList();
            // ICE/CREAM has nine characters but eight objects, since the slash makes none.
            Assert.Equal(["I@-1.135,0.266", "C@-0.63,0.266", "E@-0.125,0.266", "C@-1.135,-0.42", "R@-0.63,-0.42", "E@-0.125,-0.42", "A@0.38,-0.42", "M@0.885,-0.42"], fields);
            var camera = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Main Camera");
            Assert.Equal(0, camera.GetProperty("position")[0].GetSingle());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Rounding to three decimals hides float noise, and the invariant culture keeps the decimal
    /// point a dot on machines that use a comma, so the text matches the expected strings.
    /// </summary>
    private static string F(float v) => Math.Round(v, 3).ToString(CultureInfo.InvariantCulture);
}
