/*
 * Builds zipped packs in a temporary folder and checks what the game makes of them, going through
 * the command line, through the pack reader, or through a headless play. The hostile cases are a
 * table of pairs: the first string tells the builder at the end of the class which zip to write,
 * the second is text that the game's one error line must contain. That test lists the files
 * outside the unpack folder before and after the game starts, and the two lists must be equal. The
 * remaining tests check what happens to the unpack folder itself when it is a link or holds
 * leftovers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// Zipped packs: one made by <c>pack zip</c> plays like its folder, and a hostile zip in the packs folder is left
/// out in one line, with nothing written outside the folder the game unpacks into.
/// </summary>
public sealed class PackZipTests
{
    private static readonly string[] Pets = ["CAT", "DOG"];

    /// <summary>
    /// Runs once, before the first test uses the class, so the component types of the game's
    /// assembly are registered before a world is built.
    /// </summary>
    static PackZipTests() => PicQuiz.Platform.Scene.SceneLoader.RegisterComponents(typeof(Word_Database).Assembly);

    /// <summary>
    /// Output goes to string writers, so a test can assert on the exit code and on each stream
    /// separately. The texts are taken before the writers are disposed on return.
    /// </summary>
    private static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var exit = App.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_pack_zipped_by_pack_zip_plays_from_the_packs_folder_and_keeps_its_progress()
    {
        using var dir = new TempDir("picquiz-zip-");
        var pack = dir.Sub("Pets pack");
        PackFixture.Write(pack, "Pets", Pets);
        var packs = dir.Sub(Packs.FolderName);
        Directory.CreateDirectory(packs);
        var zip = Path.Combine(packs, "pets.zip");

        var (exit, stdout, stderr) = Run("pack", "zip", pack, zip);
        // The same command a second time must be refused with exit code 1, because the target is
        // there already. The check comes after it, so it also shows that the refused run left a
        // readable zip behind.
        var again = Run("pack", "zip", pack, zip);
        var check = Run("pack", "check", zip);

        Assert.True(exit == 0, stdout + stderr);
        Assert.Contains($"zipped the pack \"Pets\" into {zip}: 2 words", stdout, StringComparison.Ordinal);
        Assert.Equal(1, again.Exit);
        Assert.Contains("exists already", again.Stderr, StringComparison.Ordinal);
        Assert.True(check.Exit == 0, check.Stdout);
        // The block closes the archive before the game opens the same file. Ordinal order puts
        // capitals first, so Pets.json comes before p0.png.
        using (var archive = ZipFile.OpenRead(zip))
        {
            Assert.Equal(["Pets.json", "p0.png", "p1.png"], archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        }

        // Both worlds share this store, which is how the second start can see what the first one
        // solved.
        var store = new MemoryPreferenceStore();
        using (var world = new PlayWorld(store, start: new GameStart { OpenCategory = "Pets", OpenIndex = 0, AdSettings = "fill=0", PacksFolder = packs }))
        {
            world.Step(3);
            Assert.Equal("CAT", world.Controller!.word);
            foreach (var c in "CAT")
            {
                Assert.True(world.Tap(c + "_buttonLeter"));
            }

            world.Step(5);
            Assert.True(world.Controller.Win);
            Assert.Empty(world.Log.Errors);
        }

        // Starts without opening a category and reads the progress from the database object: CAT
        // at index 0 was solved, DOG at index 1 was not, hence true then false.
        using var second = new PlayWorld(store, start: new GameStart { AdSettings = "fill=0", PacksFolder = packs });
        second.Step(2);
        Assert.Equal([true, false], second.Engine.Find("DATABASES")!.Find("Pets")!.GetComponent<Word_Database>()!.solvedWords);
    }

    [Fact]
    public void A_zip_made_by_compressing_the_folder_with_the_files_a_system_adds_plays()
    {
        using var dir = new TempDir("picquiz-zip-");
        var pack = dir.Sub("Pets");
        PackFixture.Write(pack, "Pets", Pets);
        var packs = dir.Sub(Packs.FolderName);
        Directory.CreateDirectory(packs);
        using (var archive = ZipFile.Open(Path.Combine(packs, "Pets.zip"), ZipArchiveMode.Create))
        {
            // Here the whole pack sits under one top folder, which has an entry of its own without
            // data. This must be accepted, unlike the hostile case where sub/p0.png lies beside
            // files at the top level.
            archive.CreateEntry("Pets/");
            foreach (var f in Directory.GetFiles(pack))
            {
                archive.CreateEntryFromFile(f, "Pets/" + Path.GetFileName(f));
            }

            // These two entries are neither pictures nor the category file, yet they must not
            // cause an error or keep the pack out.
            Add(archive, "Pets/.DS_Store", new byte[16]);
            Add(archive, "__MACOSX/Pets/._p0.png", new byte[16]);
        }

        var (categories, errors) = Packs.ReadAll(packs, []);

        Assert.Empty(errors);
        Assert.Equal(["Pets"], categories.Select(c => c.Name));
    }

    /// <summary>How each hostile zip is made, and what its one line says.</summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "an entry that climbs out", "the zip entry '../evil.png' climbs out of the pack with '..' (refused)" },
        { "an entry by absolute path", "the zip entry '/tmp/evil.png' is not a relative path (refused)" },
        { "an entry with Windows separators", "the zip entry '..\\evil.png' is not a relative path (refused)" },
        { "an entry in a folder", "the zip entry 'sub/p0.png' lies in a folder of the zip" },
        { "a link entry", "the zip entry 'p1.png' is a link (refused)" },
        { "a bomb", "the zip entry 'p1.png' unpacks to more than the 4096 KB a pack's file may hold (refused as it was unpacked)" },
        { "too many entries", "the zip holds more than the 501 files a pack may" },
        { "far too many entries", "the zip holds 1100 entries, more than a pack may (501)" },
        { "more bytes in all than a pack may hold", "the zip unpacks to more than 128 MB (refused as it was unpacked)" },
        { "a lying size in a header", "the zip entry 'p1.png' does not unpack to what its header says (refused)" },
        { "a file that is not a zip", "the zip cannot be read" },
        { "a name twice", "the zip holds 'p1.png' twice" },
        { "a file that is not a picture", "the zip entry 'run.sh' is neither a PNG picture nor the category file (refused)" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_zip_is_left_out_in_one_line_and_writes_nothing_outside_its_folder(string hostile, string reason)
    {
        using var dir = new TempDir("picquiz-zip-");
        var packs = dir.Sub(Packs.FolderName);
        // A sound pack beside the bad one shows that refusing a zip does not take the other packs
        // with it.
        PackFixture.Write(Path.Combine(packs, "a-good"), "Good", Pets);
        var source = dir.Sub("source");
        PackFixture.Write(source, "Bad", Pets);
        var zip = Path.Combine(packs, "b-bad.zip");
        Make(hostile, zip, source);
        // Taken after the zip is made, so the zip is in both lists and a difference can only come
        // from the game's start.
        var before = Outside(dir.Path);

        using var world = new PlayWorld(new MemoryPreferenceStore(), start: new GameStart { AdSettings = "fill=0", PacksFolder = packs });
        world.Step(2);

        var line = Assert.Single(world.Log.Errors);
        Assert.StartsWith("pack \"b-bad.zip\" is left out: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("Good", world.Engine.Find("DATABASES")!.Children.Select(c => c.Name));
        Assert.DoesNotContain("Bad", world.Engine.Find("DATABASES")!.Children.Select(c => c.Name));
        Assert.Equal(before, Outside(dir.Path));
        // Listing a missing folder throws, so the unpack folder must exist and be empty: nothing
        // of the refused zip may stay, even when it was refused halfway through unpacking.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(packs, PackZip.UnpackedFolderName)));
        Assert.Empty(world.Failures);
    }

    [Fact]
    public void A_link_planted_where_the_game_unpacks_zips_is_removed_and_what_it_leads_to_is_left_alone()
    {
        using var dir = new TempDir("picquiz-zip-");
        var packs = dir.Sub(Packs.FolderName);
        var source = dir.Sub("source");
        PackFixture.Write(source, "Pets", Pets);
        Directory.CreateDirectory(packs);
        Run("pack", "zip", source, Path.Combine(packs, "pets.zip"));
        var victim = dir.Sub("victim");
        Directory.CreateDirectory(victim);
        File.WriteAllText(Path.Combine(victim, "keep.txt"), "keep me");
        // The unpack folder is now a link to the victim folder. Clearing or unpacking through it
        // would delete keep.txt or add the pack's files beside it.
        Directory.CreateSymbolicLink(Path.Combine(packs, PackZip.UnpackedFolderName), victim);

        var (categories, errors) = Packs.ReadAll(packs, []);

        Assert.Empty(errors);
        Assert.Equal(["Pets"], categories.Select(c => c.Name));
        Assert.Equal(["keep.txt"], Directory.GetFiles(victim).Select(Path.GetFileName));
        // LinkTarget is null for a path that is not a link, so the planted link itself must be
        // gone.
        Assert.Null(new DirectoryInfo(Path.Combine(packs, PackZip.UnpackedFolderName)).LinkTarget);
    }

    [Fact]
    public void What_an_earlier_start_unpacked_of_a_zip_since_taken_away_is_removed()
    {
        using var dir = new TempDir("picquiz-zip-");
        var packs = dir.Sub(Packs.FolderName);
        // A complete, valid pack is laid where an unpacked zip would be, with no zip to match. If
        // leftovers were read as packs, Gone would appear among the categories.
        var stale = Path.Combine(packs, PackZip.UnpackedFolderName, "zip-0");
        PackFixture.Write(stale, "Gone", Pets);
        PackFixture.Write(Path.Combine(packs, "pets"), "Pets", Pets);

        var (categories, errors) = Packs.ReadAll(packs, []);

        Assert.Empty(errors);
        Assert.Equal(["Pets"], categories.Select(c => c.Name));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(packs, PackZip.UnpackedFolderName)));
    }

    /// <summary>Every file under the test's folder outside the packs folder's unpacked zips, with its size.</summary>
    private static List<string> Outside(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + PackZip.UnpackedFolderName + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => f + " " + new FileInfo(f).Length)
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// The strings in the switch must match the first column of the hostile table; an unknown one
    /// throws, so a new row without a case fails. Apart from the file that is no zip, each archive
    /// starts with a valid category file and picture, so the refusal comes from what the case adds.
    /// </summary>
    private static void Make(string hostile, string zip, string source)
    {
        var json = File.ReadAllBytes(Path.Combine(source, "Bad.json"));
        var png = File.ReadAllBytes(Path.Combine(source, "p0.png"));
        if (hostile == "a file that is not a zip")
        {
            File.WriteAllText(zip, "PK, but not really");
            return;
        }

        // Closing the archive writes its central directory, so the block must end before the
        // headers are patched below.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            Add(archive, "Bad.json", json);
            Add(archive, "p0.png", png);
            switch (hostile)
            {
                case "an entry that climbs out":
                    Add(archive, "../evil.png", png);
                    break;
                case "an entry by absolute path":
                    Add(archive, "/tmp/evil.png", png);
                    break;
                case "an entry with Windows separators":
                    Add(archive, "..\\evil.png", png);
                    break;
                case "an entry in a folder":
                    Add(archive, "sub/p0.png", png);
                    break;
                case "a link entry":
                    var link = archive.CreateEntry("p1.png");
                    // The upper 16 bits hold the Unix mode: 0xA000 marks a symbolic link and 0x1FF
                    // is permissions 0777. The value exceeds int.MaxValue, so the constant cast
                    // needs unchecked. The entry's data is the path the link points to.
                    link.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
                    using (var s = link.Open())
                    {
                        s.Write("/etc/passwd"u8);
                    }

                    break;
                case "a bomb":
                    // 64 MB of zeros shrink to a small file, but unpack to sixteen times the 4096
                    // KB limit.
                    Add(archive, "p1.png", new byte[64 << 20]);
                    break;
                case "too many entries":
                    // 519 entries and the two above make 521, over the limit of 501.
                    for (var i = 1; i < 520; i++)
                    {
                        Add(archive, $"x{i}.png", png);
                    }

                    break;
                case "far too many entries":
                    // 1098 entries and the two above make the 1100 that the expected message
                    // names; this larger number gets a different message from the case before.
                    for (var i = 1; i < 1099; i++)
                    {
                        Add(archive, $"x{i}.png", png);
                    }

                    break;
                case "more bytes in all than a pack may hold":
                    for (var i = 1; i < 40; i++)
                    {
                        // Each entry stays one byte under the limit for a single file, so only the
                        // total can trip: 39 of them come to about 156 MB, over the 128 MB
                        // allowed.
                        Add(archive, $"x{i}.png", new byte[(4 << 20) - 1]);
                    }

                    break;
                case "a lying size in a header":
                    Add(archive, "p1.png", new byte[5 << 20]);
                    break;
                case "a name twice":
                    // ZipArchive accepts a second entry of the same name, so both are written.
                    Add(archive, "p1.png", png);
                    Add(archive, "p1.png", png);
                    break;
                case "a file that is not a picture":
                    Add(archive, "p1.png", png);
                    Add(archive, "run.sh", "#!/bin/sh\n"u8.ToArray());
                    break;
                default:
                    throw new ArgumentException(hostile);
            }
        }

        if (hostile == "a lying size in a header")
        {
            // The headers say the 5 MB entry unpacks to 100 bytes.
            var bytes = File.ReadAllBytes(zip);
            // The size stands in two places, the local header (offset 22) and the central
            // directory (offset 24). Both are changed, so the two headers agree with each other
            // and only the data contradicts them.
            Patch(bytes, 0x04034b50, 22, "p1.png");
            Patch(bytes, 0x02014b50, 24, "p1.png");
            File.WriteAllBytes(zip, bytes);
        }
    }

    /// <summary>Sets the uncompressed size in the header of the given signature whose entry is <paramref name="name"/> to 100.</summary>
    private static void Patch(byte[] bytes, uint signature, int sizeOffset, string name)
    {
        // The name follows the fixed part of the header, which is 30 bytes in a local header and
        // 46 in a central one. The loop bound keeps the whole name inside the array, and the size
        // field lies before the name.
        var nameOffset = signature == 0x04034b50 ? 30 : 46;
        for (var i = 0; i + nameOffset + name.Length <= bytes.Length; i++)
        {
            // Comparing the name as well as the signature leaves the headers of Bad.json and
            // p0.png untouched.
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) == signature
                && System.Text.Encoding.ASCII.GetString(bytes, i + nameOffset, name.Length) == name)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + sizeOffset), 100);
            }
        }
    }

    /// <summary>
    /// The name is stored as given, which lets cases write paths such as ../evil.png. The stream is
    /// closed on return because an archive in create mode allows only one open entry at a time.
    /// </summary>
    private static void Add(ZipArchive archive, string name, byte[] data)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.Fastest);
        using var s = entry.Open();
        s.Write(data);
    }
}
