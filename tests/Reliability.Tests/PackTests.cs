/*
 * Exercises how word packs in a data directory are read, refused and reported, mostly by writing
 * packs with PackFixture into a temporary folder and reading them back. Some tests start a
 * PlayWorld on that folder and look at the DATABASES children and the logged errors; others call
 * Packs.Read, Packs.ReadAll or ContentCheck directly, and one runs the game as a separate process.
 * Damage builds the broken packs named in Damages, Bundled gives the category names that must come
 * first, and MakeFifo supplies the pipes. A pack has to be on disk before the PlayWorld is made,
 * because the folder is handed over in its GameStart. Each test has its own TempDir, so no files
 * pass from one test to another.
 */
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// Word packs in the data directory: they join the bundled categories and keep their progress; a broken, hostile
/// or clashing pack is left out with one error line while the others and the game carry on.
/// </summary>
public sealed class PackTests
{
    /// <summary>
    /// Two words, so a pack made from them has the pictures p0.png and p1.png, the names the damage
    /// cases edit, delete or replace. CAT comes first, which makes it the word at index 0 and
    /// p0.png its picture.
    /// </summary>
    private static readonly string[] Pets = ["CAT", "DOG"];

    /// <summary>The bundled category names, in order.</summary>
    private static List<string> Bundled() =>
        GameBoot.ReadScene(new AssetStore(Repo.Assets), GameBoot.GameScene).Roots.Single(r => r.Name == "DATABASES").Children.Select(c => c.Name).ToList();

    /// <summary>
    /// Plays two runs on one SQLite file: the first solves a word of the pack, the second must find
    /// it solved. A pack's progress therefore has to be stored under something that stays the same
    /// from one run to the next.
    /// </summary>
    [Fact]
    public void A_pack_joins_after_the_bundled_categories_and_keeps_its_progress_across_runs()
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        PackFixture.Write(Path.Combine(packs, "pets"), "Pets", Pets);
        var storeFile = dir.Sub(App.StoreFileName);

        // The braces matter: this world is disposed before the second one opens the same store
        // file. OpenIndex 0 of "Pets" starts the run at the word CAT.
        using (var world = new PlayWorld(SqlitePreferenceStore.Open(storeFile), start: new GameStart { OpenCategory = "Pets", OpenIndex = 0, AdSettings = "fill=0", PacksFolder = packs }))
        {
            var names = world.Engine.Find("DATABASES")!.Children.Select(c => c.Name).ToList();
            // The comparison covers order as well as content, so a pack placed before or between
            // the bundled categories fails here.
            Assert.Equal([.. Bundled(), "Pets"], names);
            world.Step(3);
            foreach (var c in "CAT")
            {
                // The button's name is the letter followed by "_buttonLeter", so the loop taps
                // C_buttonLeter, A_buttonLeter and T_buttonLeter, spelling the word in order. Each
                // tap must report true, so a missing button fails here and not later at the Win
                // check.
                Assert.True(world.Tap(c + "_buttonLeter"));
            }

            world.Step(5);
            Assert.True(world.Controller!.Win);
            Assert.Empty(world.Log.Errors);
        }

        // No category is opened and nothing is tapped in this run, so whatever is solved below can
        // have come only from the store file.
        using (var world = new PlayWorld(SqlitePreferenceStore.Open(storeFile), start: new GameStart { AdSettings = "fill=0", PacksFolder = packs }))
        {
            world.Step(2);
            var pets = world.Engine.Find("DATABASES")!.Find("Pets")!.GetComponent<Word_Database>()!;
            // Word 0 (CAT) was solved and word 1 (DOG) was not. The category list must show the
            // same state as "1/2".
            Assert.Equal([true, false], pets.solvedWords);
            var entry = world.Engine.Find("CATEGORY_SELECTION")!.FindPath("Canvas/Mask/ScrollRect/Levels_Container/Pets")!;
            Assert.Equal("1/2", entry.Find("NumberSolved")!.GetComponent<PicQuiz.Platform.Components.TextBase>()!.text);
        }
    }

    /// <summary>How each damaged pack is made (in the folder "b-bad", beside the good pack "a-good") and what its error line says.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "no category file", "there is no category file" },
        { "two category files", "more than one category file in the folder (Bad.json, Other.json)" },
        { "broken JSON", "Bad.json: line 1, column" },
        { "deep JSON", "depth" },
        { "unknown setting", "has no field 'colour'" },
        { "no words", "the pack has no words" },
        { "too many words", "more than the 500 a pack may hold" },
        { "fewer pictures than words", "one picture for each of its 2 words" },
        { "missing picture", "picture 'nope.png' is missing" },
        { "picture that is not a PNG", "picture 'p0.png' is not a PNG picture" },
        { "picture claiming an enormous size", "picture 'p0.png' is 100000x100000 pixels, larger than 512 on a side" },
        { "picture up the tree", "picture '../outside.png' climbs out of the folder" },
        { "picture by absolute path", "picture '/etc/hostname' is not a relative path" },
        { "picture linked outside", "picture 'p0.png' leads out of the folder through a link" },
        { "picture in a linked folder", "picture 'sub/outside.png' leads out of the folder through a link" },
        { "category file too large", "Bad.json is larger than 1024 KB" },
        { "empty category file", "Bad.json is empty" },
        { "empty picture", "picture 'p1.png' is empty" },
        { "picture that is a pipe", "picture 'p1.png' is a pipe (FIFO), not a regular file" },
        { "picture that is a link inside the folder", "picture 'p1.png' is a link, not a regular file" },
        { "category file that is a pipe", "'Bad.json' is a pipe (FIFO), not a regular file" },
        { "negative coins", "coinsWinedByWord: -5 coins is not between 0" },
        { "an empty word", "Bad.json: words_List[1] \"\" (word 2): the word is empty" },
        { "a word with U+0000", "character U+0000 at 1 is a control character" },
        { "a truncated picture", "picture 'p1.png' could not be decoded" },
        { "a zlib bomb picture", "picture 'p1.png' could not be decoded" },
        { "a shown name turned by a text-direction mark", "Bad.json: nameOfCategory[1]: the name shown holds U+202E" },
        { "a shown name holding U+0000", "Bad.json: nameOfCategory[0]: the name shown holds U+0000" },
        { "solved words set by the pack", "Bad.json: solvedWords: a pack cannot say which words are solved" },
        { "the game's own texts set by the pack", "Bad.json: uiTextsLang: not a setting a pack makes" },
        { "name no file system takes", "Bad:Name.json: the name holds ':'" },
        { "pack folder that is a link", "the folder is a link" },
        { "a file, not a folder", "it is a file, not a folder" },
        { "name of an earlier pack", "its name \"Good\" is already taken by pack \"a-good\"" },
        { "name of an earlier pack in other capitals", "its name \"GOOD\" is already taken by pack \"a-good\"" },
        { "name of a bundled category", "is already taken by a bundled category" },
        { "name of an object the game finds by name", "its name \"Game_Controller\" is already taken by an object of the game's scene" },
        { "name of a window the game makes", "its name \"RATE_GAME_WINDOW(Clone)\" is already taken by an object of the game's scene" },
    };

    /// <summary>
    /// Puts one good pack and one damaged pack side by side, starts the game and checks four
    /// things: a single pack error naming b-bad, the expected reason in it, the good pack still
    /// loaded, and no failure in the running world.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_pack_is_left_out_with_one_error_line_and_the_others_load(string damage, string reason)
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        var outside = dir.Sub("outside");
        Directory.CreateDirectory(outside);
        // A real picture outside the packs folder, which the linked cases lead to. Since it could
        // be decoded, a refusal has to come from where it lies and not from what it holds.
        File.WriteAllBytes(Path.Combine(outside, "outside.png"), PackFixture.Png(8, 8, 0, 0, 255));
        File.WriteAllBytes(dir.Sub("outside.png"), PackFixture.Png(8, 8, 0, 0, 255));
        PackFixture.Write(Path.Combine(packs, "a-good"), "Good", Pets);
        // "b-bad" sorts after "a-good", so the good pack has taken its name first. The cases that
        // clash with "Good" depend on this order.
        var bad = Path.Combine(packs, "b-bad");
        Damage(damage, bad, outside);

        using var world = new PlayWorld(new MemoryPreferenceStore(), start: new GameStart { AdSettings = "fill=0", PacksFolder = packs });
        world.Step(2);

        // Keeps just the errors that begin with "pack ", then requires exactly one: a silent
        // omission fails, and so does a second line about the same pack.
        var packLines = world.Log.Errors.Where(e => e.StartsWith("pack ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(packLines);
        Assert.StartsWith("pack \"b-bad\" is left out: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        var names = world.Engine.Find("DATABASES")!.Children.Select(c => c.Name).ToList();
        // Exact equality shows both sides at once: "Good" joined after the bundled names, and
        // nothing of the bad pack was added, not even an empty category.
        Assert.Equal([.. Bundled(), "Good"], names);
        Assert.Empty(world.Failures);
    }

    /// <summary>
    /// Makes the pack for one entry of Damages at the path bad. Most cases write a sound pack first
    /// and then spoil one thing, so the error line can be tied to that one defect. The folder
    /// outside must already exist, since some cases link into it.
    /// </summary>
    private static void Damage(string damage, string bad, string outside)
    {
        // The edit callback changes the category's settings by name, while the name argument sets
        // the pack's name and so its file name, as in Bad.json. Cases that spoil the bytes on disk
        // call Pack() first and overwrite afterwards, as the other order would lose the damage.
        void Pack(Action<Dictionary<string, object?>>? edit = null, string name = "Bad") => PackFixture.Write(bad, name, Pets, edit);
        // Inside this method the plain name File means this local function, which is why the class
        // has to be written as System.IO.File.
        string File(string name) => Path.Combine(bad, name);
        switch (damage)
        {
            case "no category file":
                Pack();
                System.IO.File.Delete(File("Bad.json"));
                break;
            case "two category files":
                Pack();
                System.IO.File.WriteAllText(File("Other.json"), "{}");
                break;
            case "broken JSON":
                Pack();
                System.IO.File.WriteAllText(File("Bad.json"), "{ \"words_List\": [");
                break;
            case "deep JSON":
                Pack();
                // The 10,000 opening brackets are matched by as many closing ones, so the text is
                // balanced and its nesting is what gets refused.
                System.IO.File.WriteAllText(File("Bad.json"), "{ \"words_List\": " + new string('[', 10_000) + new string(']', 10_000) + " }");
                break;
            case "unknown setting":
                Pack(f => f["colour"] = 1);
                break;
            case "no words":
                Pack(f => f["words_List"] = Array.Empty<string>());
                break;
            case "too many words":
                // 501 is one above the limit of 500. The image setting is left alone, so the
                // expected line also shows that the word limit is reported ahead of the mismatch
                // with the pictures.
                Pack(f => f["words_List"] = Enumerable.Repeat("CAT", 501).ToArray());
                break;
            case "fewer pictures than words":
                Pack(f => f["image"] = new[] { "p0.png" });
                break;
            case "missing picture":
                Pack(f => f["image"] = new[] { "p0.png", "nope.png" });
                break;
            case "picture that is not a PNG":
                Pack();
                System.IO.File.WriteAllText(File("p0.png"), "this is not a picture");
                break;
            case "picture claiming an enormous size":
                Pack();
                // The expected line quotes 100000x100000, so the size is taken from what the
                // picture claims and compared with the limit of 512 on a side.
                System.IO.File.WriteAllBytes(File("p0.png"), PackFixture.PngClaiming(100_000, 100_000));
                break;
            case "picture up the tree":
                Pack(f => f["image"] = new[] { "p0.png", "../outside.png" });
                break;
            case "picture by absolute path":
                // The path is refused for not being relative, so the result does not depend on
                // whether the machine has such a file.
                Pack(f => f["image"] = new[] { "/etc/hostname", "p1.png" });
                break;
            case "picture linked outside":
                Pack();
                // The picture must go first, because a symbolic link cannot be created where a
                // file already exists. The name in the category file stays the harmless "p0.png";
                // the link alone leads outside.
                System.IO.File.Delete(File("p0.png"));
                System.IO.File.CreateSymbolicLink(File("p0.png"), Path.Combine(outside, "outside.png"));
                break;
            case "picture in a linked folder":
                // Here the picture at the end of the path is a regular file and the folder "sub"
                // is the link. Looking at the last part of the path alone would miss it, so the
                // folders on the way have to be checked too.
                Pack(f => f["image"] = new[] { "p0.png", "sub/outside.png" });
                Directory.CreateSymbolicLink(File("sub"), outside);
                break;
            case "category file too large":
                Pack();
                // Adds 1,048,576 spaces to a file that already has content, which takes it just
                // over 1024 KB. Trailing spaces are valid in JSON, so size is the sole defect.
                System.IO.File.AppendAllText(File("Bad.json"), new string(' ', 1024 * 1024));
                break;
            case "empty category file":
                Pack();
                System.IO.File.WriteAllText(File("Bad.json"), "");
                break;
            case "empty picture":
                Pack();
                System.IO.File.WriteAllBytes(File("p1.png"), []);
                break;
            case "picture that is a pipe":
                Pack();
                System.IO.File.Delete(File("p1.png"));
                // Opening a pipe for reading normally waits until somebody opens it for writing.
                // The kind of file therefore has to be found out before the open, or the game
                // would hang at start-up.
                MakeFifo(File("p1.png"));
                break;
            case "picture that is a link inside the folder":
                Pack();
                System.IO.File.Delete(File("p1.png"));
                // The link points to p0.png in the same folder, so it does not lead outside. It is
                // still refused, with a different reason from the outside links: a picture must be
                // a regular file.
                System.IO.File.CreateSymbolicLink(File("p1.png"), File("p0.png"));
                break;
            case "category file that is a pipe":
                Pack();
                System.IO.File.Delete(File("Bad.json"));
                MakeFifo(File("Bad.json"));
                break;
            case "an empty word":
                Pack(f => f["words_List"] = new[] { "CAT", "" });
                break;
            case "a word with U+0000":
                // In the C# literal, \0 is the character U+0000 and G follows it, so the word has
                // three characters with the bad one at index 1, the position the error line gives.
                Pack(f => f["words_List"] = new[] { "CAT", "D\0G" });
                break;
            case "a truncated picture":
                Pack();
                // A PNG's signature and header chunk take its first 33 bytes, so the cut at 80
                // leaves the size readable and breaks the picture data. The fault shows when the
                // picture is decoded, not when its size is checked.
                System.IO.File.WriteAllBytes(File("p1.png"), PackFixture.Png(64, 64, 1, 2, 3)[..80]);
                break;
            case "a zlib bomb picture":
                Pack();
                // The claimed 64 x 64 passes the limit of 512. At four bytes a pixel that is
                // 16,384 bytes, whereas the last argument is 64 << 20 = 67,108,864, so decoding
                // has to stop instead of unpacking whatever comes.
                System.IO.File.WriteAllBytes(File("p1.png"), PackFixture.PngClaiming(64, 64, 64L << 20));
                break;
            case "a shown name turned by a text-direction mark":
                // The first name shown is sound and the second begins with U+202E, so the expected
                // line names nameOfCategory[1]. Each shown name must be checked, not just the
                // first.
                Pack(f => f["nameOfCategory"] = new[] { "Bad", "\u202Ed\u00e1B" });
                break;
            case "a shown name holding U+0000":
                Pack(f => f["nameOfCategory"] = new[] { "B\0ad", "Bad" });
                break;
            case "solved words set by the pack":
                // Solved words are progress, which is kept in the player's store. A pack that sets
                // them is refused as a whole; the setting is not merely ignored.
                Pack(f => f["solvedWords"] = new[] { true, true });
                break;
            case "the game's own texts set by the pack":
                Pack(f => f["uiTextsLang"] = new[] { "x" });
                break;
            case "negative coins":
                Pack(f => f["coinsWinedByWord"] = -5);
                break;
            case "name no file system takes":
                Pack(name: "Bad:Name");
                break;
            case "pack folder that is a link":
                var elsewhere = Path.Combine(outside, "pack");
                // The target is a complete, sound pack, so the link in place of the pack's folder
                // is the one thing to refuse.
                PackFixture.Write(elsewhere, "Linked", Pets);
                Directory.CreateSymbolicLink(bad, elsewhere);
                break;
            case "a file, not a folder":
                Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
                System.IO.File.WriteAllText(bad, "a zipped pack, say");
                break;
            case "name of an earlier pack":
                Pack(name: "Good");
                break;
            case "name of an earlier pack in other capitals":
                // Differs from "Good" in capitals alone, so names have to be compared without
                // regard to case.
                Pack(name: "GOOD");
                break;
            case "name of an object the game finds by name":
                Pack(name: "Game_Controller");
                break;
            case "name of a window the game makes":
                Pack(name: "RATE_GAME_WINDOW(Clone)");
                break;
            case "name of a bundled category":
                // Takes the name from the scene itself, so the case still clashes if the bundled
                // categories change.
                Pack(name: Bundled()[^1]);
                break;
            default:
                // An entry added to Damages without a matching case stops here, where it would
                // otherwise test a pack that was never made.
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Creates a named pipe by running the mkfifo command, which must be on the path. The exit code
    /// is checked so that a pipe that was not made fails the test here and is not taken for a
    /// missing picture later.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_picture_claiming_an_enormous_size_is_refused_without_the_memory_it_claims()
    {
        using var dir = new TempDir("picquiz-packs-");
        var pack = dir.Sub("huge");
        PackFixture.Write(pack, "Huge", Pets);

        // 60000 x 60000 RGBA would be over 13 GB; reading the pack may allocate a few small buffers only.
        System.IO.File.WriteAllBytes(Path.Combine(pack, "p1.png"), PackFixture.PngClaiming(60_000, 60_000));
        // A first read outside the measurement, so that one-time costs such as type initialisation
        // do not count as memory spent on the picture.
        Packs.Read(pack);
        // The counter belongs to the current thread, so tests running at the same time do not
        // disturb it. It also means that the measurement covers just what Packs.Read allocates on
        // the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = Packs.Read(pack);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("picture 'p1.png' is 60000x60000 pixels", read.Problem, StringComparison.Ordinal);
        Assert.Null(read.Category);
        // The bound is 4 MiB, which leaves room for small buffers and the error text yet is
        // thousands of times less than the claimed picture would take.
        Assert.InRange(allocated, 0, 4 * 1024 * 1024);
    }

    [Fact]
    public void A_packs_pictures_count_against_the_budget_of_the_game_that_reads_it_and_are_prepared_for_its_window()
    {
        using var dir = new TempDir("picquiz-packs-");
        var pack = dir.Sub("pack");
        PackFixture.Write(pack, "Pets", Pets);
        var budget = new PictureBudget(PictureBudget.DefaultBytes);
        // Stands for the running game: its budget and its PrepareMipChains setting are what the
        // pack's own asset store must take over.
        var game = new AssetStore(dir.Sub("assets"), budget) { PrepareMipChains = true };
        // No PlayWorld is made in this test, so it registers the game's component types itself
        // before the pack is read.
        SceneLoader.RegisterComponents(typeof(Word_Database).Assembly);

        var read = Packs.Read(pack, game);
        Assert.Null(read.Problem);
        var sprite = read.Assets!.GetSprite("p0.png")!;
        // Asking for the texture is what gets the picture decoded. Without this line the budget
        // checks below would have nothing to measure.
        _ = sprite.texture;

        // The budget must be the same object, not an equal one: a pack with its own budget could
        // use memory that the game does not count.
        Assert.Same(budget, read.Assets.Budget);
        Assert.True(read.Assets.PrepareMipChains);
        // These two would also be equal if both were zero, so the next check on budget.Used is
        // needed to show that something was counted.
        Assert.Equal(read.Assets.DecodedBytes, budget.Used);
        Assert.True(budget.Used > 0, "the decoded picture was not counted");
    }

    [Fact]
    public void A_pack_left_out_reads_no_file_it_names_outside_its_folder()
    {
        using var dir = new TempDir("picquiz-packs-");
        var pack = dir.Sub("pack");

        // The file outside is a good picture: a pack that read it would show it.
        System.IO.File.WriteAllBytes(dir.Sub("secret.png"), PackFixture.Png(8, 8, 1, 2, 3));
        // The path begins with a plain folder name and climbs later: pack/sub/../../secret.png
        // comes out at secret.png beside the pack. Testing for a leading ".." would let it
        // through; the whole path has to be followed.
        PackFixture.Write(pack, "Sneaky", Pets, f => f["image"] = new[] { "p0.png", "sub/../../secret.png" });

        var read = Packs.Read(pack);

        Assert.Contains("climbs out of the folder", read.Problem, StringComparison.Ordinal);
        Assert.Null(read.Assets);
        var check = ContentCheck.CheckPack(pack, []);
        // The check must give exactly the reason the game gave, and nothing more, so a pack's
        // author and a player read the same words.
        Assert.Equal([read.Problem!], check);
    }

    [Fact]
    public void Packs_are_read_in_the_order_of_their_folder_names_and_the_first_keeps_a_name()
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        // Written in the order b, a, c, so neither the order of creation nor the packs' own names
        // can explain the expected result; the folder names decide.
        PackFixture.Write(Path.Combine(packs, "b"), "Second", Pets);
        PackFixture.Write(Path.Combine(packs, "a"), "First", Pets);
        PackFixture.Write(Path.Combine(packs, "c"), "First", ["OWL"]);

        var (categories, errors) = Packs.ReadAll(packs, []);

        Assert.Equal(["First", "Second"], categories.Select(c => c.Name));
        // Two packs are called "First", and the words tell them apart: Pets comes from folder "a",
        // while OWL would mean that "c" had replaced it.
        Assert.Equal(Pets, categories[0].GetComponent<Word_Database>()!.words_List);
        Assert.Equal(["pack \"c\" is left out: its name \"First\" is already taken by pack \"a\""], errors);
    }

    [Fact]
    public void A_pack_named_as_a_category_plus_digits_leaves_that_categorys_progress_alone()
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        PackFixture.Write(Path.Combine(packs, "food1"), "Food1", Pets);
        var store = new MemoryPreferenceStore();
        var arrays = new PlayerPrefsArray(new PlayerPrefs(store));
        var food = new bool[28];
        // If the name and index are joined into one key, "Food" with 10 and "Food1" with 0 give
        // the same text, and so do 11 and 1. These two entries are set to true so that a pack
        // writing its unsolved words over them would show.
        food[10] = true;
        food[11] = true;
        arrays.SetBoolArray("completedWordsFood", food);
        store.SetInt("firstTimeToPlayFood", 1);

        using var world = new PlayWorld(store, start: new GameStart { AdSettings = "fill=0", PacksFolder = packs });
        world.Step(2);

        // Word 0 of "Food1" would be the store's entry of word 10 of "Food".
        Assert.Equal(food, arrays.GetBoolArray("completedWordsFood"));
        Assert.DoesNotContain("Food1", world.Engine.Find("DATABASES")!.Children.Select(c => c.Name));
        // Checking the whole array and the whole message shows that the pack was refused before it
        // touched the store, not merely hidden from the list.
        var line = Assert.Single(world.Log.Errors, e => e.StartsWith("pack ", StringComparison.Ordinal));
        Assert.Equal("pack \"food1\" is left out: its name \"Food1\" is \"Food\" followed by digits, and \"Food\" is taken by a bundled category: the two would share saved progress", line);
    }

    /// <summary>Two packs' names in folder order, and whether the second is left out for sharing the first's saved progress.</summary>
    public static TheoryData<string, string, bool> NamePairs => new()
    {
        { "Cars", "Cars1", true },
        { "Cars1", "Cars", true },
        { "cars", "CARS12", true },
        { "Cars2", "Cars10", false },
        { "Cars", "Carsten", false },
        { "Cars", "Cars 1", false },
        { "Cars", "Car", false },
    };

    /// <summary>
    /// Two names clash when one is the other plus nothing but digits, in either order and
    /// regardless of capitals. "Cars2" and "Cars10" may both load because neither starts with the
    /// other, and in "Cars 1" the space breaks the run of digits.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamePairs))]
    public void Two_packs_whose_names_differ_by_trailing_digits_do_not_both_load(string first, string second, bool leftOut)
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        PackFixture.Write(Path.Combine(packs, "a"), first, Pets);
        PackFixture.Write(Path.Combine(packs, "b"), second, Pets);
        SceneLoader.RegisterComponents(typeof(Word_Database).Assembly);

        var (categories, errors) = Packs.ReadAll(packs, []);

        Assert.Equal(leftOut ? [first] : [first, second], categories.Select(c => c.Name));
        Assert.Equal(leftOut ? 1 : 0, errors.Count);
        // Pack "a" is checked with no names taken and must pass, so the fault found in "b" comes
        // from the pair of names and not from its content. The check on "b" is given the first
        // name as already taken, which makes it reach the verdict of ReadAll.
        Assert.Empty(ContentCheck.CheckPack(Path.Combine(packs, "a"), []));
        Assert.Equal(leftOut, ContentCheck.CheckPack(Path.Combine(packs, "b"), [first]).Any(p => p.Contains("would share saved progress", StringComparison.Ordinal)));
    }

    /// <summary>What a pack's picture is swapped for while the game runs, and what its error line says.</summary>
    public static TheoryData<string, string> Swaps => new()
    {
        { "a link to a picture outside the pack", "'p0.png' leads out of its folder through a link (refused)" },
        { "a link to a picture inside the pack", "'p0.png' is a link, not a regular file" },
        { "a pipe", "'p0.png' is a pipe (FIFO), not a regular file" },
        { "a folder", "'p0.png' is a folder, not a regular file" },
    };

    /// <summary>
    /// Start-up checks cannot vouch for a file opened later, so the kind of file has to be checked
    /// again when the picture is first drawn. A swap must then cost one blank picture and one error
    /// line, not an exception or a wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swaps))]
    public async Task A_picture_swapped_while_the_game_runs_shows_blank_with_one_error_line_and_never_waits(string swap, string reason)
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        var pack = Path.Combine(packs, "pets");
        PackFixture.Write(pack, "Pets", Pets);
        var outside = dir.Sub("outside.png");
        System.IO.File.WriteAllBytes(outside, PackFixture.Png(8, 8, 0, 0, 255));
        using var world = new PlayWorld(new MemoryPreferenceStore(), start: new GameStart { AdSettings = "fill=0", PacksFolder = packs });
        world.Step(2);
        var sprite = world.Engine.Find("DATABASES")!.Find("Pets")!.GetComponent<Word_Database>()!.image[0]!;

        // The start-up checks passed; now the picture is swapped before it is first drawn.
        var picture = Path.Combine(pack, "p0.png");
        // Removed first, since a link, a pipe or a folder cannot be created where the file still
        // stands.
        System.IO.File.Delete(picture);
        switch (swap)
        {
            case "a link to a picture outside the pack":
                System.IO.File.CreateSymbolicLink(picture, outside);
                break;
            case "a link to a picture inside the pack":
                System.IO.File.CreateSymbolicLink(picture, Path.Combine(pack, "p1.png"));
                break;
            case "a pipe":
                MakeFifo(picture);
                break;
            case "a folder":
                Directory.CreateDirectory(picture);
                break;
        }

        // As the renderer does when it first draws the picture. Should the open wait on the pipe, a writer lets it
        // go, so the test fails rather than hangs.
        var drawn = Task.Run(() => sprite.texture);
        // WhenAny returns whichever task ended first, so the writer is opened only if 30 seconds
        // passed with the picture still not ready. In the expected run the picture task ends first
        // and the delay is ignored.
        if (await Task.WhenAny(drawn, Task.Delay(TimeSpan.FromSeconds(30))) != drawn && swap == "a pipe")
        {
            using var writer = new FileStream(picture, FileMode.Open, FileAccess.Write);
        }

        var texture = await drawn;
        // Blank means that the pixel bytes are all zero. For the linked swaps this also shows that
        // the picture behind the link was not drawn.
        Assert.All(texture!.Pixels, b => Assert.Equal(0, b));
        // Looks at all the errors, not just those about packs, so a second line from any other
        // part of the game fails the test too.
        var line = Assert.Single(world.Log.Errors);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_from_the_packs_folder_reach_standard_error_and_the_log_file_with_their_control_characters_escaped()
    {
        // Windows does not allow these characters in file names, so the files could not be made
        // there and the test ends without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        Directory.CreateDirectory(packs);
        // Each name tries one trick on whoever reads the output: a line break that forges a log
        // line, escape sequences that clear and colour a terminal, a carriage return that goes
        // back over the line, and a mark that reverses the order of the text.
        string[] names = ["x\nINFO pack category \"Forged\" loaded: 6 words", "esc\u001b[2J\u001b[31mred", "cr\rINFO forged", "bidi\u202Etxt.exe"];
        foreach (var name in names)
        {
            System.IO.File.WriteAllText(Path.Combine(packs, name), "not a pack");
        }

        var logFile = dir.Sub("game.log");
        // Runs the game as a real process, because what counts is the bytes that reach standard
        // error and the log file. The data directory is the parent of the packs folder.
        var (exit, _, stderr) = GameProcess.Run("--headless", "--frames", "3", "--data-dir", dir.Path, "--log", logFile);

        Assert.True(exit == 0, stderr);
        foreach (var output in new[] { stderr, System.IO.File.ReadAllText(logFile) })
        {
            // Split at line breaks before looking for control characters, since the break that
            // ends each line is one itself. A raw carriage return stays inside its line and is
            // caught.
            var lines = output.Split('\n');
            Assert.DoesNotContain(lines, l => l.StartsWith("INFO pack category \"Forged\"", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c) || c == '\u202E'));
            // The doubled backslash in the literal is a single one in the output, so the name's
            // line break must appear as the two characters \n. The quotes inside the name are
            // expected unchanged.
            Assert.Contains("pack \"x\\nINFO pack category \"Forged\" loaded: 6 words\" is left out", output, StringComparison.Ordinal);
            Assert.Contains("pack \"esc\\u001B[2J\\u001B[31mred\" is left out", output, StringComparison.Ordinal);
            Assert.Contains("pack \"cr\\rINFO forged\" is left out", output, StringComparison.Ordinal);
            Assert.Contains("pack \"bidi\\u202Etxt.exe\" is left out", output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Stands on both sides of the limit: 20 stray files give 20 lines and no summary, 21 give 20
    /// lines and a summary counting 1, and 300 give 20 lines and a count of 280.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(21, 1)]
    [InlineData(300, 280)]
    public void At_most_twenty_left_out_packs_get_a_line_each_and_the_rest_one_line_with_their_count(int stray, int counted)
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        PackFixture.Write(Path.Combine(packs, "pets"), "Pets", Pets);
        for (var i = 0; i < stray; i++)
        {
            System.IO.File.WriteAllText(Path.Combine(packs, $"stray-{i:D4}.txt"), "");
        }

        using var world = new PlayWorld(new MemoryPreferenceStore(), start: new GameStart { AdSettings = "fill=0", PacksFolder = packs });
        world.Step(2);

        var lines = world.Log.Errors.Where(e => e.StartsWith("pack ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Math.Min(stray, Packs.MaxLeftOutLines), lines.Count);
        // The summary begins with a number and not with "pack ", so it is not among the lines
        // counted above and does not use up one of the twenty.
        var summary = world.Log.Errors.Where(e => e.Contains("more entries of the packs folder are left out", StringComparison.Ordinal)).ToList();
        Assert.Equal(counted == 0 ? [] : [$"{counted} more entries of the packs folder are left out ({stray} in all); pack check tells why for each"], summary);
        Assert.Contains("Pets", world.Engine.Find("DATABASES")!.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The number 0 selects English and 1 Spanish. The sentence around the reason is translated and
    /// has a singular and a plural form, while the reason itself stays in English.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(0, 1, "A pack was left out: \"b-bad\": there is no category file (NAME.json) in the folder")]
    [InlineData(1, 1, "Se dejó fuera un paquete: \"b-bad\": there is no category file (NAME.json) in the folder")]
    [InlineData(0, 3, "3 packs were left out. The first: \"b-bad\": there is no category file (NAME.json) in the folder")]
    [InlineData(1, 3, "Se dejaron fuera 3 paquetes. El primero: \"b-bad\": there is no category file (NAME.json) in the folder")]
    public void The_category_list_notes_the_packs_left_out_in_the_players_language(int language, int bad, string? note)
    {
        using var dir = new TempDir("picquiz-packs-");
        var packs = dir.Sub(Packs.FolderName);
        PackFixture.Write(Path.Combine(packs, "a-good"), "Good", Pets);
        if (bad > 0)
        {
            PackFixture.Write(Path.Combine(packs, "b-bad"), "Bad", Pets);
            System.IO.File.Delete(Path.Combine(packs, "b-bad", "Bad.json"));
        }

        // Starts at 1 because b-bad is already the first bad pack: with bad = 3 this adds
        // c-stray-1 and c-stray-2. They sort after b-bad, which is why the note quotes b-bad as
        // the first.
        for (var i = 1; i < bad; i++)
        {
            System.IO.File.WriteAllText(Path.Combine(packs, $"c-stray-{i}"), "");
        }

        var store = new MemoryPreferenceStore();
        // The language must be in the store before the world is made, so that the note is written
        // in it from the start.
        store.SetInt("numberLanguae", language);
        using var world = new PlayWorld(store, start: new GameStart { AdSettings = "fill=0", PacksFolder = packs });
        world.Step(2);

        // The note object has to exist even when no pack is left out; it is then inactive, and its
        // text is not checked.
        var shown = world.Engine.Find("CATEGORY_SELECTION")!.FindPath("Canvas/PacksNote")!;
        Assert.Equal(note != null, shown.ActiveSelf);
        if (note != null)
        {
            Assert.Equal(note, shown.GetComponent<PicQuiz.Platform.Components.TextBase>()!.text);
        }
    }

    /// <summary>
    /// Names with the part of the problem each must give, or null for a name that is accepted.
    /// Spaces inside and letters such as º are allowed; 41 characters is one over the limit, and
    /// "con" in small letters is still caught as a device name.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Birds of Spain", null },
        { "Los animales de 3ºB", null },
        { "", "empty" },
        { new string('x', 41), "longer than 40" },
        { "a/b", "'/'" },
        { "tab\there", "U+0009" },
        { " lead", "starts or ends" },
        { "trail.", "starts or ends" },
        { "con", "devices" },
        { "evil\u202Egnp.exe", "U+202E, an invisible character" },
        { "zero\u200Bwidth", "U+200B, an invisible character" },
        { "joined\u2060up", "U+2060, an invisible character" },
        { "\uFEFFbom", "U+FEFF, an invisible character" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_pack_name_is_one_that_every_system_takes_as_a_file_name(string name, string? problem)
    {
        var found = Packs.NameProblem(name);
        if (problem == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_pack_check_reports_what_the_game_tolerates_in_a_pack_and_passes_a_good_one()
    {
        using var dir = new TempDir("picquiz-packs-");
        var good = dir.Sub("good");
        PackFixture.Write(good, "Good", Pets);
        var flawed = dir.Sub("flawed");
        // Two flaws that the game can live with: a word of 26 letters where the message speaks of
        // 22, and a translation list with one entry for two words. Both must be reported in one
        // go, so the check does not stop at the first.
        PackFixture.Write(flawed, "Flawed", ["CAT", "ABCDEFGHIJKLMNOPQRSTUVWXYZ"], f => f["language1"] = new[] { "GATO" });

        Assert.Empty(ContentCheck.CheckPack(good, []));
        var problems = ContentCheck.CheckPack(flawed, []);
        Assert.Contains(problems, p => p.StartsWith("Flawed.json: words_List[1]", StringComparison.Ordinal) && p.Contains("22 LETTERS", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Flawed.json: language1: has 1 entries, fewer than the 2 words", StringComparison.Ordinal));
        // The same pack that passed above now fails because its name is on the list of taken ones.
        // "good" against "Good" shows that this list too is compared without regard to capitals.
        Assert.Contains(ContentCheck.CheckPack(good, ["good"]), p => p.Contains("already taken by a bundled category", StringComparison.Ordinal));
    }
}
