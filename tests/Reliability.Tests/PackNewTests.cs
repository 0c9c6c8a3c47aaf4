/*
 * Runs the pack command in process through App.Run and checks its exit code, its two output
 * streams and the files on disk. Most tests build a picture folder, run pack new on it and read
 * the pack back with Packs.Read; others run pack check on packs written by PackFixture. Exit code
 * 0 means done, perhaps with warnings, 1 a refusal or a problem found, and 2 a bad command line.
 * The start-up tests at the end launch the game as a process of its own instead, because they look
 * at what a whole run logs and loads.
 */
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Reliability.Tests.Support;
using SkiaSharp;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// <c>pack new</c> on small folders of pictures made here: the category and pictures it writes, the files it
/// lists and skips, and where it refuses to write; <c>pack check</c> on the example pack.
/// </summary>
public sealed class PackNewTests
{
    /// <summary>
    /// Captures both streams apart, since the tests expect the result and the skipped files on
    /// standard output, and progress and refusals on standard error.
    /// </summary>
    private static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var exit = App.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A picture of one colour in a format SkiaSharp writes.</summary>
    private static void Picture(string path, int w, int h, SKColor colour, SKEncodedImageFormat format)
    {
        // The 90 is the encoder's quality. JPEG is lossy, so a test that reads such a picture back
        // has to allow for colours slightly off.
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(format, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>
    /// The second case gives the Spanish name in lower case and is told "Animales", so the
    /// comparison covers the names shown in either language and ignores case.
    /// </summary>
    [Theory]
    [InlineData("Animals", "Animals")]
    [InlineData("animales", "Animales")]
    public void A_pack_called_as_a_bundled_category_is_shown_is_refused_by_pack_new_and_warned_about_by_pack_check(string name, string shown)
    {
        // The bundled Animals category is kept under another name: the game would take the pack and list two of them.
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        File.WriteAllBytes(Path.Combine(from, "cat.png"), PackFixture.Png(8, 8, 9, 9, 9));
        var pack = dir.Sub("pack");
        var handMade = dir.Sub("hand-made");
        // The same name in a pack written directly, because pack new refuses to make one and pack
        // check needs something to look at.
        PackFixture.Write(handMade, name, ["CAT"]);

        var (exit, stdout, stderr) = Run("pack", "new", pack, "--name", name, "--from", from, "--data-dir", dir.Sub("data"));
        var (checkExit, checkOut, _) = Run("pack", "check", handMade);

        Assert.Equal(1, exit);
        Assert.Contains($"the game has a category called \"{shown}\" already", stderr, StringComparison.Ordinal);
        Assert.Contains($"(try --name \"{name} 2\")", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("made the pack", stdout, StringComparison.Ordinal);
        Assert.False(Directory.Exists(pack));
        // For pack check the clash is a warning and the exit code stays 0, as the game would still
        // load the pack.
        Assert.Equal(0, checkExit);
        Assert.Contains($"warning: the game has a category called \"{shown}\" already, so the category list will show two of that name", checkOut, StringComparison.Ordinal);
    }

    /// <summary>Names pack new refuses before it converts a picture, with the pack already in the packs folder (or none) and the name it offers instead.</summary>
    public static TheoryData<string, string?, string, string> TakenNames => new()
    {
        { "Food", null, "the name is already taken by a bundled category", "Food 2" },
        { "Food1", null, "its name \"Food1\" is \"Food\" followed by digits, and \"Food\" is taken by a bundled category: the two would share saved progress", "Food1 2" },
        { "Cars1", "Cars", "its name \"Cars1\" is \"Cars\" followed by digits, and \"Cars\" is taken by a pack in the packs folder: the two would share saved progress", "Cars1 2" },
        { "Cars", "CARS1", "\"CARS1\", taken by a pack in the packs folder, is its name \"Cars\" followed by digits: the two would share saved progress", "Cars 2" },
        { "Cars", "cars", "the name is already taken by a pack in the packs folder", "Cars 2" },
        { "Game_Controller", null, "the name is already taken by an object of the game's scene (the game finds its objects by name)", "Game_Controller 2" },
    };

    /// <summary>
    /// Covers an equal name, a difference in case alone, and a name that is another one plus
    /// digits, in both directions: Cars1 against an installed Cars, and Cars against an installed
    /// CARS1.
    /// </summary>
    [Theory]
    [MemberData(nameof(TakenNames))]
    public void A_taken_name_is_refused_first_with_a_free_one_offered_and_nothing_written(string name, string? installed, string reason, string offered)
    {
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        File.WriteAllBytes(Path.Combine(from, "cat.png"), PackFixture.Png(8, 8, 9, 9, 9));
        var data = dir.Sub("data");
        var packs = Path.Combine(data, Packs.FolderName);
        Directory.CreateDirectory(packs);
        if (installed != null)
        {
            // The folder is called "installed" whatever the category, so the clash must be found
            // from the category name inside the pack and not from the folder's name.
            PackFixture.Write(Path.Combine(packs, "installed"), installed, ["OWL"]);
        }

        // A folder pack new would refuse too: the name is told first.
        var pack = dir.Sub("pack");
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "essay.txt"), "keep me");
        // Every path below the temporary folder, taken after the set-up and compared after the
        // refusal, so a new file anywhere in it is noticed, be it in the pack, the data or the
        // pictures.
        var before = Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

        var (exit, stdout, stderr) = Run("pack", "new", pack, "--name", name, "--from", from, "--data-dir", data);

        Assert.Equal(1, exit);
        // What stands before "; nothing was written" has to be exactly this reason, which shows
        // that the name was judged before the folder with essay.txt in it.
        Assert.Equal($"PicQuiz: pack new: --name \"{name}\": {reason}", stderr.Split("; nothing was written")[0]);
        Assert.Contains($"(try --name \"{offered}\")", stderr, StringComparison.Ordinal);
        // This would be the progress mark of the single picture; without it, no conversion was
        // begun.
        Assert.DoesNotContain("[1/1]", stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        // The name on offer must really work. "Cars1 2" is Cars followed by "1 2", which is not
        // digits alone because of the space, so it no longer clashes. A fresh target folder is
        // used since the first one still holds essay.txt.
        Assert.Equal(0, Run("pack", "new", pack + "-free", "--name", offered, "--from", from, "--data-dir", data).Exit);
    }

    /// <summary>
    /// The pack is written either straight into the packs folder or beside the data directory, and
    /// the closing hint has to fit the place.
    /// </summary>
    [Theory]
    [InlineData(false, "Pets")]
    [InlineData(true, "Pets")]
    public void The_last_line_says_where_the_pack_goes_or_that_it_is_there_already(bool inPacksFolder, string name)
    {
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        File.WriteAllBytes(Path.Combine(from, "cat.png"), PackFixture.Png(8, 8, 9, 9, 9));
        var data = dir.Sub("data");
        var packs = Path.Combine(data, Packs.FolderName);
        Directory.CreateDirectory(packs);
        var pack = inPacksFolder ? Path.Combine(packs, "pets") : dir.Sub("pets");

        var (exit, stdout, stderr) = Run("pack", "new", pack, "--name", name, "--from", from, "--data-dir", data);

        // TrimEnd drops the final line break, so the last piece is the last line with text; a
        // carriage return is cut off where lines end in CR LF.
        var last = stdout.TrimEnd().Split('\n')[^1].TrimEnd('\r');
        Assert.True(exit == 0, stdout + stderr);
        Assert.Equal(
            inPacksFolder ? $"it is in the packs folder {packs} already: start the game to play it" : $"to play it, copy the folder pets into {packs}",
            last);
    }

    /// <summary>
    /// One folder with a usable picture from the table, a usable one outside it, and one example of
    /// each reason to skip, so that a single run shows how they work together.
    /// </summary>
    [Fact]
    public void A_folder_of_pictures_becomes_a_pack_with_the_answers_of_the_file_names_and_the_table()
    {
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        Picture(Path.Combine(from, "polar_bear.jpg"), 300, 200, SKColors.Red, SKEncodedImageFormat.Jpeg);

        // A name as macOS writes it: the accent apart from its letter.
        Picture(Path.Combine(from, "a\u0301rbol.webp"), 100, 100, SKColors.Lime, SKEncodedImageFormat.Webp);
        // The same name with the accent composed into one character. The two count as one name,
        // and this one is reported as the repeat.
        Picture(Path.Combine(from, "\u00e1rbol.webp"), 10, 10, SKColors.Blue, SKEncodedImageFormat.Webp);
        File.WriteAllText(Path.Combine(from, "notes.txt"), "not a picture");
        // The digit 2 is no letter, so the file name gives no answer although the picture itself
        // is fine.
        File.WriteAllBytes(Path.Combine(from, "R2D2.png"), PackFixture.Png(8, 8, 9, 9, 9));
        // The limit is 8000 pixels on a side, and this PNG states 9000.
        File.WriteAllBytes(Path.Combine(from, "giant.png"), PackFixture.PngClaiming(9000, 9000));
        using (var sparse = File.Create(Path.Combine(from, "heavy.jpg")))
        {
            // Just over the 50 MB limit. Setting the length makes the file large without the test
            // having to write its content.
            sparse.SetLength(51L * 1024 * 1024);
        }

        // As a spreadsheet saves "Unicode text": UTF-16 with a byte order mark, lines ending in CR LF.
        File.WriteAllText(Path.Combine(from, "words.tsv"), "file\tanswer\tanswer in Spanish\tfact\tfact in Spanish\r\n"
            + "árbol.webp\ttree\tÁrbol\tTrees give off oxygen.\tLos árboles dan oxígeno.\r\n"
            + "gone.jpg\tGONE\r\n", new System.Text.UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        var pack = dir.Sub("Outdoors");

        var (exit, stdout, stderr) = Run("pack", "new", pack, "--name", "Outdoors", "--from", from, "--name-es", "Al aire libre", "--data-dir", dir.Sub("data"));

        Assert.True(exit == 0, stdout + stderr);
        var read = Packs.Read(pack);
        Assert.Null(read.Problem);
        Assert.Equal("Outdoors", read.Name);
        var db = read.Category!.GetComponent<Word_Database>()!;
        // Rows of the table come first, then the pictures it does not name, whose answers come
        // from the file names: polar_bear gives POLAR BEAR.
        Assert.Equal(["TREE", "POLAR BEAR"], db.words_List);
        // Without a Spanish answer of its own, a word repeats the first answer, so both lists keep
        // the same length and index.
        Assert.Equal(["ÁRBOL", "POLAR BEAR"], db.language1);
        // The table gives a fact for one word, and the category is therefore set to show facts
        // after a word is solved.
        Assert.True(db.showInfoLaterOfSolveWord);
        // The facts run parallel to the words; a word without one has an empty string in its
        // place, which keeps the later indexes right.
        Assert.Equal(["Trees give off oxygen.", ""], db.languageInfoWord0);
        Assert.Equal(["Los árboles dan oxígeno.", ""], db.languageInfoWord1);
        Assert.Equal(["Outdoors", "Al aire libre"], db.nameOfCategory);
        Assert.Equal(0, db.howManyQuizSolvedNeedToUnlock);
        // Each picture is written as PNG whatever it came as. In ordinal order the accented name
        // comes after the plain letters.
        Assert.Equal(["Outdoors.json", "polar_bear.png", "árbol.png"], Directory.GetFiles(pack).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The 3:2 picture fills the width of the square and is centred with clear bands above and below.
        var (w, h, rgba) = PngDecoder.DecodeRgba(File.ReadAllBytes(Path.Combine(pack, "polar_bear.png")));
        Assert.Equal((256, 256), (w, h));
        // Four bytes a pixel, row by row: row 128, column 128 begins at (128 * 256 + 128) * 4 =
        // 131584. Offset 0 is red, 1 green and 3 alpha.
        var centre = ((128 * 256) + 128) * 4;
        // Bounds rather than exact values, because the source went through JPEG and was scaled.
        Assert.True(rgba[centre] > 200 && rgba[centre + 1] < 60 && rgba[centre + 3] == 255, "the middle is red");
        // Scaled to a width of 256, the 300 by 200 picture is about 171 rows high, leaving some 42
        // clear rows above and below. Rows 10 and 245 lie within those bands, so their alpha is 0.
        Assert.Equal(0, rgba[((10 * 256) + 128) * 4 + 3]);
        Assert.Equal(0, rgba[((245 * 256) + 128) * 4 + 3]);

        var skipped = stdout.Split('\n').Where(l => l.StartsWith("skipped: ", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToList();
        // Five files and one table row. The exact count makes sure that nothing is skipped beyond
        // the six lines checked below.
        Assert.Equal(6, skipped.Count);
        Assert.Contains("skipped: \u00e1rbol.webp: another file has the same name written another way", skipped);
        Assert.Contains("skipped: notes.txt: not a picture (PNG, JPEG, WebP, GIF or BMP)", skipped);
        Assert.Contains("skipped: R2D2.png: the file name makes no answer: '2' is not a letter", skipped);
        Assert.Contains("skipped: giant.png: 9000x9000 pixels, larger than 8000 on a side", skipped);
        Assert.Contains("skipped: heavy.jpg: the file is larger than 50 MB", skipped);
        Assert.Contains("skipped: words.tsv line 3: there is no file 'gone.jpg' in the picture folder", skipped);
        Assert.Contains("made the pack \"Outdoors\"", stdout, StringComparison.Ordinal);
        // The folder holds eight files but progress counts to six, so the total must not take in
        // everything found there.
        Assert.Contains("[6/6] ", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("[7/", stderr, StringComparison.Ordinal);
        Assert.Equal(0, Run("pack", "check", pack).Exit);
    }

    /// <summary>
    /// A row holds 11 letters. BIG RED APPLE has 13 characters and is split into 7 and 5, CRÈME
    /// BRÛLÉE has 12 and is split into 5 and 6, and POLAR BEAR with 10 stays whole.
    /// </summary>
    [Fact]
    public void A_long_answer_from_a_file_name_is_split_at_a_space_so_no_row_breaks_a_word()
    {
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        foreach (var name in new[] { "Crème brûlée.png", "Big Red Apple.png", "polar bear.png", "Extraordinarily.png", "Abcdefghijkl mnopqrstu.png", "ab cdefghijklmnop.png" })
        {
            File.WriteAllBytes(Path.Combine(from, name), PackFixture.Png(8, 8, 9, 9, 9));
        }

        var pack = dir.Sub("pack");
        var (exit, stdout, stderr) = Run("pack", "new", pack, "--name", "Long words", "--from", from, "--data-dir", dir.Sub("data"));

        Assert.True(exit == 0, stdout + stderr);
        var words = Packs.Read(pack).Category!.GetComponent<Word_Database>()!.words_List;
        // Sorted here because the order of the words is not what this test is about.
        Assert.Equal(["BIG RED/APPLE", "CRÈME/BRÛLÉE", "POLAR BEAR"], words.Order(StringComparer.Ordinal));
        var noSplit = "makes no answer: it is longer than the 11 letters a row of the board shows, and no space splits it into two rows of 11 or fewer";
        // Fifteen letters with no space to split at.
        Assert.Contains($"skipped: Extraordinarily.png: the file name {noSplit}", stdout, StringComparison.Ordinal);
        // The only space leaves a first row of 12 letters, one too many.
        Assert.Contains($"skipped: Abcdefghijkl mnopqrstu.png: the file name {noSplit}", stdout, StringComparison.Ordinal);
        // Here the second row is too long, with 14 letters after the space.
        Assert.Contains($"skipped: ab cdefghijklmnop.png: the file name {noSplit}", stdout, StringComparison.Ordinal);
        // The splits that pack new makes must satisfy the same row check that pack check applies
        // to a pack made by hand.
        Assert.DoesNotContain("warning:", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Five answers, three of them at fault. BIG RED/APPLE is split already, and in LEMON TARTS X
    /// the 11th character ends a word, so the break falls on a space and harms nothing.
    /// </summary>
    [Fact]
    public void Pack_check_warns_about_an_answer_whose_rows_break_a_word()
    {
        using var dir = new TempDir("picquiz-packnew-");
        var pack = dir.Sub("pack");
        PackFixture.Write(pack, "Fruit bowl", ["BIG RED APPLE", "BIG RED/APPLE", "LEMON TARTS X", "ICE CREAM SUNDAE", "ABCDEFGHIJKLMN"]);

        var (exit, stdout, _) = Run("pack", "check", pack);

        // A broken word is a matter of looks, so it warns without failing the check.
        Assert.Equal(0, exit);
        var warnings = stdout.Split('\n').Where(l => l.StartsWith("warning: Fruit bowl.json: words_List", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains("words_List[0] \"BIG RED APPLE\" (word 1): the board breaks the word after its 11th character, in the middle of a word (\"BIG RED APP\" and \"LE\"); a \"/\" at the space makes \"BIG RED/APPLE\"", warnings[0], StringComparison.Ordinal);
        Assert.Contains("words_List[3] \"ICE CREAM SUNDAE\"", warnings[1], StringComparison.Ordinal);
        // The proposal closes the line; the carriage return is cut so that EndsWith also holds
        // where lines end in CR LF.
        Assert.EndsWith("a \"/\" at the space makes \"ICE CREAM/SUNDAE\"", warnings[1].TrimEnd('\r'), StringComparison.Ordinal);
        Assert.Contains("words_List[4] \"ABCDEFGHIJKLMN\"", warnings[2], StringComparison.Ordinal);
        // An answer without a space has no place for a "/", so the warning must not propose one.
        Assert.DoesNotContain("at the space", warnings[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// Plain ordinal order would put Zebra before apple and the accented names after all of them.
    /// </summary>
    [Fact]
    public void Pictures_not_in_the_table_come_in_the_order_a_person_sorts_them()
    {
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        foreach (var name in new[] { "sun.png", "\u00c1rbol.png", "\u00c1gua.png", "apple.png", "Zebra.png", "banana.png", "\u00f1and\u00fa.png", "nube.png", "oca.png" })
        {
            File.WriteAllBytes(Path.Combine(from, name), PackFixture.Png(8, 8, 9, 9, 9));
        }

        var pack = dir.Sub("pack");
        var (exit, stdout, stderr) = Run("pack", "new", pack, "--name", "Order", "--from", from, "--data-dir", dir.Sub("data"));

        Assert.True(exit == 0, stdout + stderr);
        // Accents and case count for little: ÁGUA, APPLE, ÁRBOL go by G, P, R. Ñ sorts with N
        // here, so ÑANDÚ comes before NUBE because A precedes U.
        Assert.Equal(["ÁGUA", "APPLE", "ÁRBOL", "BANANA", "ÑANDÚ", "NUBE", "OCA", "SUN", "ZEBRA"], Packs.Read(pack).Category!.GetComponent<Word_Database>()!.words_List);
    }

    /// <summary>
    /// The usable cat.png is needed for exit code 0, since a folder that yields no picture at all
    /// is refused.
    /// </summary>
    [Fact]
    public void A_picture_of_a_kind_that_is_not_read_is_called_so()
    {
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        File.WriteAllBytes(Path.Combine(from, "cat.png"), PackFixture.Png(8, 8, 9, 9, 9));
        // The opening bytes mark a little-endian TIFF; the zeros after them are mere filling.
        File.WriteAllBytes(Path.Combine(from, "scan.tiff"), [.. "II*\0"u8, .. new byte[60]]);
        // Such files open with a box: a four-byte length, here 24, then "ftyp" and the brand,
        // which tells HEIC from its relatives.
        File.WriteAllBytes(Path.Combine(from, "photo.heic"), [0, 0, 0, 24, .. "ftypheic"u8, .. new byte[60]]);
        // Named .jpg but with the brand mif1 inside: it must be called HEIF, so the content
        // decides and not the extension.
        File.WriteAllBytes(Path.Combine(from, "renamed.jpg"), [0, 0, 0, 24, .. "ftypmif1"u8, .. new byte[60]]);
        File.WriteAllText(Path.Combine(from, "notes.txt"), "not a picture");

        var (exit, stdout, stderr) = Run("pack", "new", dir.Sub("pack"), "--name", "Kinds", "--from", from, "--data-dir", dir.Sub("data"));

        Assert.True(exit == 0, stdout + stderr);
        Assert.Contains("skipped: scan.tiff: a TIFF picture, not a picture we can read (PNG, JPEG, WebP, GIF or BMP)", stdout, StringComparison.Ordinal);
        Assert.Contains("skipped: photo.heic: a HEIC picture, not a picture we can read (PNG, JPEG, WebP, GIF or BMP)", stdout, StringComparison.Ordinal);
        Assert.Contains("skipped: renamed.jpg: a HEIF picture, not a picture we can read (PNG, JPEG, WebP, GIF or BMP)", stdout, StringComparison.Ordinal);
        Assert.Contains("skipped: notes.txt: not a picture (PNG, JPEG, WebP, GIF or BMP)", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// A clash with an installed pack makes pack check fail with exit code 1, unlike the clash of
    /// shown names above, because here the game would leave one of the two packs out.
    /// </summary>
    [Theory]
    [InlineData("Cars", null)]
    [InlineData("Cars1", "Cars1.json: its name \"Cars1\" is \"Cars\" followed by digits, and \"Cars\" is taken by a pack in the packs folder: the two would share saved progress, so the game leaves one of the two out")]
    [InlineData("CARS", "CARS.json: the name \"CARS\" is already taken by a pack in the packs folder, so the game leaves one of the two out")]
    public void Pack_check_tells_a_clash_with_a_pack_already_in_the_packs_folder(string name, string? problem)
    {
        using var dir = new TempDir("picquiz-packnew-");
        var data = dir.Sub("data");
        var packs = Path.Combine(data, Packs.FolderName);
        // For the case without a problem the installed pack is Trucks; otherwise it is Cars, which
        // Cars1 extends by a digit and CARS matches apart from case.
        PackFixture.Write(Path.Combine(packs, "installed"), name == "Cars" ? "Trucks" : "Cars", ["OWL"]);
        var pack = dir.Sub("pack");
        PackFixture.Write(pack, name, ["CAT"]);

        var (exit, stdout, _) = Run("pack", "check", pack, "--data-dir", data);

        Assert.Equal(problem == null ? 0 : 1, exit);
        if (problem != null)
        {
            Assert.Contains(problem, stdout, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first value picks the set-up in the switch of the test below, so a label changed here
    /// must be changed there too, or the case runs with the plain set-up alone.
    /// </summary>
    public static TheoryData<string, int, string> Targets => new()
    {
        { "a folder with other files", 1, "is not empty and is not a pack" },
        { "inside the picture folder", 1, "must be apart" },
        { "a folder whose parent is missing", 1, "does not exist" },
        { "an earlier pack", 0, "made the pack" },
        { "a folder with a .json file and PNGs of its own", 1, "is not a pack made by pack new" },
        { "a pack made by hand", 1, "is not a pack made by pack new" },
        { "a picture folder with nothing usable", 1, "nothing was written" },
        { "a name no file system takes", 2, "--name \"a/b\"" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Pack_new_writes_only_into_a_new_or_empty_folder_or_over_an_earlier_pack(string target, int expectedExit, string message)
    {
        using var dir = new TempDir("picquiz-packnew-");
        var from = dir.Sub("pictures");
        Directory.CreateDirectory(from);
        File.WriteAllBytes(Path.Combine(from, "cat.png"), PackFixture.Png(16, 16, 1, 2, 3));
        var pack = dir.Sub("pack");
        var name = "Pets";
        switch (target)
        {
            case "a folder with other files":
                Directory.CreateDirectory(pack);
                File.WriteAllText(Path.Combine(pack, "essay.txt"), "keep me");
                break;
            case "inside the picture folder":
                // The path is not created; lying within the folder the pictures are read from is
                // enough for the refusal.
                pack = Path.Combine(from, "pack");
                break;
            case "a folder whose parent is missing":
                pack = dir.Sub("missing/pack");
                break;
            case "an earlier pack":
                var old = dir.Sub("old pictures");
                Directory.CreateDirectory(old);
                File.WriteAllBytes(Path.Combine(old, "owl.png"), PackFixture.Png(8, 8, 4, 5, 6));
                File.WriteAllBytes(Path.Combine(old, "stale.png"), PackFixture.Png(8, 8, 4, 5, 6));
                // Made by pack new itself, which is what allows it to be written over. Its two
                // pictures, owl and stale, must be gone after the second run.
                Assert.Equal(0, Run("pack", "new", pack, "--name", "Old", "--from", old).Exit);
                break;
            case "a folder with a .json file and PNGs of its own":
                // A web app's icons: pack new made none of it.
                Directory.CreateDirectory(pack);
                File.WriteAllText(Path.Combine(pack, "manifest.json"), "{ \"name\": \"Birds\", \"icons\": [] }");
                File.WriteAllBytes(Path.Combine(pack, "icon-192.png"), PackFixture.Png(8, 8, 1, 1, 1));
                File.WriteAllBytes(Path.Combine(pack, "icon-512.png"), PackFixture.Png(8, 8, 1, 1, 1));
                break;
            case "a pack made by hand":
                // A valid pack, but not one pack new wrote, so someone's own work would be lost if
                // it were replaced.
                PackFixture.Write(pack, "Old", ["OLD", "STALE"]);
                break;
            case "a picture folder with nothing usable":
                File.Delete(Path.Combine(from, "cat.png"));
                File.WriteAllText(Path.Combine(from, "readme.txt"), "no pictures here");
                // The target exists and is empty, which pack new would accept, so the refusal can
                // come only from the picture folder.
                Directory.CreateDirectory(pack);
                break;
            case "a name no file system takes":
                name = "a/b";
                break;
        }

        // Taken after the set-up, so the files placed there belong to the expected state.
        var before = Directory.Exists(dir.Path) ? Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList() : [];
        var (exit, stdout, stderr) = Run("pack", "new", pack, "--name", name, "--from", from);

        Assert.Equal(expectedExit, exit);
        Assert.Contains(message, stdout + stderr, StringComparison.Ordinal);
        var after = Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        if (expectedExit != 0)
        {
            Assert.Equal(before, after);
        }
        else
        {
            // The old category file and both old pictures are gone: writing over a pack replaces
            // it and does not merge the two.
            Assert.Equal(["Pets.json", "cat.png"], Directory.GetFiles(pack).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(["CAT"], Packs.Read(pack).Category!.GetComponent<Word_Database>()!.words_List);
        }
    }

    /// <summary>
    /// In turn: no subcommand, an unknown one, no folder, no --from, no --name, and an option that
    /// pack check does not take.
    /// </summary>
    public static TheoryData<string[]> BadCommandLines => new()
    {
        new[] { "pack" },
        new[] { "pack", "make", "dir" },
        new[] { "pack", "new" },
        new[] { "pack", "new", "dir", "--name", "Pets" },
        new[] { "pack", "new", "dir", "--from", "pictures" },
        new[] { "pack", "check", "dir", "--name", "Pets" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_pack_command_without_what_it_needs_is_a_bad_command_line(string[] args)
    {
        var (exit, _, stderr) = Run(args);

        // Code 2 with the usage text sets a wrong command line apart from a refusal, which ends
        // with 1.
        Assert.Equal(2, exit);
        Assert.Contains("Usage:", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_example_pack_passes_the_pack_check()
    {
        var example = Directory.GetDirectories(Path.Combine(Repo.Root, "examples", "packs"));

        // Without this, an empty or moved examples folder would let the loop below pass without
        // checking anything.
        Assert.NotEmpty(example);
        foreach (var pack in example)
        {
            var (exit, stdout, _) = Run("pack", "check", pack);
            Assert.True(exit == 0, stdout);
            Assert.Contains("pack check: no problems found", stdout, StringComparison.Ordinal);
        }
    }
}

/// <summary>The game's start-up, packs and all, leaves SkiaSharp alone: only the pack command loads it.</summary>
public sealed class PackStartupTests
{
    /// <summary>
    /// Two runs on one data directory. The first finds no packs folder and makes it; the second
    /// finds the pack put there in between and must not report the folder as created again.
    /// </summary>
    [Fact]
    public void The_game_makes_the_packs_folder_on_start_and_plays_the_pack_put_there()
    {
        using var dir = new TempDir("picquiz-packstart-");
        var data = dir.Sub("data");
        var packs = Path.Combine(data, Game.content.Packs.FolderName);

        var (exit, _, stderr) = GameProcess.Run("--headless", "--frames", "3", "--data-dir", data);

        Assert.True(exit == 0, stderr);
        Assert.True(Directory.Exists(packs), stderr);
        Assert.Contains($"created the packs folder {packs}", stderr, StringComparison.Ordinal);
        PackFixture.Write(Path.Combine(packs, "pets"), "Pets", ["CAT", "DOG"]);
        var (again, _, second) = GameProcess.Run("--headless", "--frames", "3", "--data-dir", data);
        Assert.True(again == 0, second);
        Assert.Contains("pack category \"Pets\" loaded", second, StringComparison.Ordinal);
        Assert.DoesNotContain("created the packs folder", second, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_with_a_pack_starts_without_loading_SkiaSharp()
    {
        // The test reads /proc, which is a Linux facility.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir("picquiz-packstart-");
        // The temporary folder is itself the data directory here, so the pack is in place before
        // the game's first start.
        PackFixture.Write(Path.Combine(dir.Sub(Game.content.Packs.FolderName), "pets"), "Pets", ["CAT", "DOG"]);
        using var game = GameProcess.Start("--headless", "--data-dir", dir.Path, "--seed", "1");

        // The scene is loaded with its packs once this line is written; the frames then go on until the kill.
        Assert.True(SpinWait.SpinUntil(() => game.StandardError.Contains("scene 'Game' loaded", StringComparison.Ordinal) || game.HasExited, TimeSpan.FromMinutes(2)));
        // Lists the files mapped into the running process. It has to be read while the game lives,
        // as the entry goes away with the process.
        var maps = File.ReadAllText($"/proc/{game.Id}/maps");

        Assert.Contains("pack category \"Pets\" loaded", game.StandardError, StringComparison.Ordinal);
        // Shows that the game's own assembly appears in the map, without which the absence of
        // SkiaSharp on the next line would prove nothing.
        Assert.Contains("PicQuiz.Game.dll", maps, StringComparison.Ordinal);
        // Ignoring case, the name matches the managed assembly as well as the native library,
        // whichever were loaded.
        Assert.DoesNotContain("SkiaSharp", maps, StringComparison.OrdinalIgnoreCase);
    }
}
