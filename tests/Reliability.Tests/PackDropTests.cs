/*
 * Drives the game in process, with a store in memory, and drops files on its window backend to see
 * what becomes of them. Each test lays out its files in a temporary folder, builds a world over an
 * existing packs folder, steps two frames and then drops. The pack is made on a worker while
 * frames run, so StepUntilMade has to come between a drop and any look at the result. The results
 * are read from scene objects (the notice, the category objects, the visible list) and from the
 * packs folder on disk.
 */
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// Drops on the game: a folder of pictures, a pack folder or a zipped pack dropped (as the window reports a drop)
/// becomes a pack in the data directory, told in the notice, and its category is at the end of the list after
/// the reload; a drop that makes no pack says why; drops made meanwhile wait their turn.
/// </summary>
public sealed class PackDropTests
{
    /// <summary>
    /// The language goes into the store before the world is built, so the game starts in it: 0
    /// gives the English notice, 1 the Spanish one. MakePack calls the real pack maker with the
    /// repository's assets, so these tests cover the whole way from drop to reload.
    /// </summary>
    private static PlayWorld World(TempDir dir, string packs, int language = 0)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("numberLanguae", language);
        return new PlayWorld(store, start: new GameStart
        {
            AdSettings = "fill=0",
            PacksFolder = packs,
            MakePack = (dropped, folder, progress) => App.MakePackFromDrop(dropped, folder, Repo.Assets, progress),
        });
    }

    /// <summary>
    /// Steps frames until no drop waits or is being made; the window stays live meanwhile. Headless frames take
    /// next to no time, so the wait is bounded by the clock rather than by a count of frames, and each frame
    /// leaves the worker a moment of the machine (a busy machine makes a pack slowly).
    /// </summary>
    private static void StepUntilMade(PlayWorld world)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // At least two frames run even if nothing is reported busy yet, because a drop just handed
        // over may not have been picked up before the first frame. On a timeout the loop simply
        // ends, and the caller's assertions then fail on the missing result.
        for (var i = 0; (world.Run.PackDropsBusy || i < 2) && clock.Elapsed < TimeSpan.FromMinutes(2); i++)
        {
            world.Step(1);
            Thread.Sleep(1);
        }

        // Two further frames after the work is done let the scene settle before a test reads the
        // notice or the lists.
        world.Step(2);
    }

    /// <summary>
    /// Fails if the notice is hidden, so a text left in an inactive object is not taken for a
    /// message the player sees.
    /// </summary>
    private static string Notice(PlayWorld world)
    {
        var notice = world.Engine.Find("Main Camera")!.Find("PACK_NOTICE")!;
        Assert.True(notice.ActiveSelf, "no notice shows");
        return notice.Find("Text")!.GetComponent<TextBase>()!.text;
    }

    /// <summary>
    /// Names in child order, which the tests compare as the order of the categories.
    /// </summary>
    private static List<string> Categories(PlayWorld world) => world.Engine.Find("DATABASES")!.Children.Select(c => c.Name).ToList();

    /// <summary>
    /// The entries the player scrolls through. They are separate objects from those under
    /// DATABASES, so both have to be checked after a reload.
    /// </summary>
    private static List<string> ListEntries(PlayWorld world) =>
        world.Engine.Find("CATEGORY_SELECTION")!.FindPath("Canvas/Mask/ScrollRect/Levels_Container")!.Children.Select(c => c.Name).ToList();

    /// <summary>
    /// The folder holds two pictures and notes.txt, so the notice counts 2 words and 1 skipped.
    /// </summary>
    [Theory]
    [InlineData(0, "Pack \"Garden\" added: 2 words (1 pictures skipped)")]
    [InlineData(1, "Paquete \"Garden\" añadido: 2 palabras (1 imágenes omitidas)")]
    public void A_folder_of_pictures_dropped_becomes_a_pack_at_the_end_of_the_list_without_a_restart(int language, string told)
    {
        using var dir = new TempDir("picquiz-drop-");
        var packs = dir.Sub(Packs.FolderName);
        Directory.CreateDirectory(packs);
        var garden = dir.Sub("Garden");
        Directory.CreateDirectory(garden);
        File.WriteAllBytes(Path.Combine(garden, "rose.png"), PackFixture.Png(16, 16, 200, 0, 0));
        File.WriteAllBytes(Path.Combine(garden, "tulip.png"), PackFixture.Png(16, 16, 200, 200, 0));
        File.WriteAllText(Path.Combine(garden, "notes.txt"), "not a picture");
        using var world = World(dir, packs, language);
        world.Step(2);
        var before = Categories(world);

        world.Backend.DropFiles(garden);
        StepUntilMade(world);

        Assert.Equal(told, Notice(world));
        // Comparing the whole list shows that the reload kept the earlier categories and their
        // order, besides adding the new one at the end.
        Assert.Equal([.. before, "Garden"], Categories(world));
        Assert.Equal("Garden", ListEntries(world)[^1]);
        Assert.Equal(["ROSE", "TULIP"], world.Engine.Find("DATABASES")!.Find("Garden")!.GetComponent<Word_Database>()!.words_List);
        Assert.True(File.Exists(Path.Combine(packs, "Garden", "Garden.json")));
        Assert.Empty(world.Failures);
    }

    /// <summary>
    /// Birds is taken by a category already, so the dropped folder of that name becomes "Birds 2".
    /// </summary>
    [Fact]
    public void A_folder_named_as_a_category_gets_a_free_name_and_two_drops_are_made_in_turn()
    {
        using var dir = new TempDir("picquiz-drop-");
        var packs = dir.Sub(Packs.FolderName);
        Directory.CreateDirectory(packs);
        var birds = dir.Sub("Birds");
        Directory.CreateDirectory(birds);
        File.WriteAllBytes(Path.Combine(birds, "owl.png"), PackFixture.Png(16, 16, 9, 9, 9));
        var pets = dir.Sub("pets pack");
        PackFixture.Write(pets, "Pets", ["CAT", "DOG"]);
        var zipSource = dir.Sub("farm");
        PackFixture.Write(zipSource, "Farm", ["COW"]);
        var zip = dir.Sub("farm.zip");
        Assert.Equal(0, App.Run(["pack", "zip", zipSource, zip], TextWriter.Null, TextWriter.Null));
        using var world = World(dir, packs);
        world.Step(2);

        // One drop carries two paths, and the zip follows a frame later, when the earlier ones may
        // still be in the making. The last three categories must come out in the order of
        // dropping.
        world.Backend.DropFiles(birds, pets);
        world.Step(1);
        world.Backend.DropFiles(zip);
        StepUntilMade(world);

        Assert.Equal(["Birds 2", "Pets", "Farm"], Categories(world).TakeLast(3));
        // The notice tells of the last drop made, here the zip with its single word COW.
        Assert.Equal("Pack \"Farm\" added: 1 words (0 pictures skipped)", Notice(world));
        // A zip stays zipped under its own file name, and a pack folder keeps its folder name
        // "pets pack" although its category is called Pets.
        Assert.True(File.Exists(Path.Combine(packs, "farm.zip")));
        Assert.True(Directory.Exists(Path.Combine(packs, "pets pack")));
    }

    [Theory]
    [InlineData("a file that is no pack", "\"notes.txt\" was not added: only a folder of pictures, a pack folder or a zipped pack (.zip) can be added")]
    [InlineData("a folder without pictures", "\"empty\" was not added: no picture in")]
    [InlineData("a hostile zip", "\"evil.zip\" was not added: the zip entry '../evil.png' climbs out of the pack with '..' (refused)")]
    public void A_drop_that_makes_no_pack_says_why_and_adds_nothing(string what, string told)
    {
        using var dir = new TempDir("picquiz-drop-");
        var packs = dir.Sub(Packs.FolderName);
        Directory.CreateDirectory(packs);
        string dropped;
        switch (what)
        {
            case "a file that is no pack":
                dropped = dir.Sub("notes.txt");
                File.WriteAllText(dropped, "hello");
                break;
            case "a folder without pictures":
                dropped = dir.Sub("empty");
                Directory.CreateDirectory(dropped);
                File.WriteAllText(Path.Combine(dropped, "readme.txt"), "no pictures");
                break;
            default:
                dropped = dir.Sub("evil.zip");
                // The archive is closed at the end of this block, which completes the zip on disk
                // before it is dropped.
                using (var archive = System.IO.Compression.ZipFile.Open(dropped, System.IO.Compression.ZipArchiveMode.Create))
                {
                    archive.CreateEntry("../evil.png");
                }

                break;
        }

        using var world = World(dir, packs);
        world.Step(2);
        var before = Categories(world);

        world.Backend.DropFiles(dropped);
        StepUntilMade(world);

        // The start is enough, since the message for a folder without pictures goes on with more
        // text.
        Assert.StartsWith(told, Notice(world), StringComparison.Ordinal);
        Assert.Equal(before, Categories(world));
        // Entries whose names begin with a dot may remain; any other entry would be an added pack.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(packs), e => !Path.GetFileName(e).StartsWith('.'));
    }
}
