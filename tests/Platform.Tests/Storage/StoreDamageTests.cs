/*
 * Checks how opening a SQLite store copes with a file it cannot use. Each damaged file is built on
 * disk first, by hand, by raw SQL or by spoiling a store written by the real code, and then opened
 * through SqlitePreferenceStore.Open. The tests expect the old bytes under a "prefs.db.broken-"
 * name beside a new, empty, persistent store at the original path. A zero-length file is the
 * exception: it is used as it is, with nothing moved and no error logged.
 */
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

public sealed class StoreDamageTests
{
    public enum Damage
    {
        RandomBytes,
        TextFile,
        TruncatedToHeader,
        TruncatedToHalf,
        ZeroedPages,
        NewerSchemaVersion,
        ForeignTables,
        PrefsTableMissingColumns,
    }

    [Theory]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.TextFile)]
    [InlineData(Damage.TruncatedToHeader)]
    [InlineData(Damage.TruncatedToHalf)]
    [InlineData(Damage.ZeroedPages)]
    [InlineData(Damage.NewerSchemaVersion)]
    [InlineData(Damage.ForeignTables)]
    [InlineData(Damage.PrefsTableMissingColumns)]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(Damage damage)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        MakeDamagedFile(path, damage);
        // Read before the store opens, because afterwards the path holds the replacement; the
        // moved file must match these bytes exactly.
        var damagedBytes = File.ReadAllBytes(path);
        // Capture starts only after the damage is made, since some cases open a real store on this
        // same path and its log lines would pass the filter too.
        using var log = new LogCapture(path);

        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Entries());

            var broken = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.broken-*"));
            Assert.Matches(@"prefs\.db\.broken-\d{14}$", broken);
            Assert.Equal(damagedBytes, File.ReadAllBytes(broken));
            var line = Assert.Single(log.Errors);
            Assert.Contains(broken, line, StringComparison.Ordinal);

            // This write and the reopening below show that the replacement is a working file: the
            // value survives, and the second open moves nothing aside, so there is still a single
            // broken file.
            store.SetInt("level", 1);
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(1, reopened.GetInt("level"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.broken-*"));
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_one_moved_aside()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        File.WriteAllText(path, "first broken file");
        // Opening moves the text file away and leaves a new store at the path. It is disposed at
        // once so that the file can be deleted and a second broken one put in its place.
        SqlitePreferenceStore.Open(path).Dispose();
        File.Delete(path);
        File.WriteAllText(path, "second broken file");
        SqlitePreferenceStore.Open(path).Dispose();

        // Contents are compared and not names, and they are sorted because GetFiles promises no
        // order.
        var kept = Directory.GetFiles(dir.Path, "prefs.db.broken-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first broken file", "second broken file"], kept);
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        File.WriteAllBytes(path, []);
        using var log = new LogCapture(path);
        using var store = SqlitePreferenceStore.Open(path);
        store.SetString("k", "v");

        Assert.True(store.IsPersistent);
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        // Read through a separate connection while the store is still open, so the key must
        // already be in the file without waiting for Dispose.
        Assert.Equal(["k"], RawDb.Keys(path));
    }

    /// <summary>
    /// Cases in the first switch build their file from nothing and return. The rest fall through to
    /// a real store that is then spoiled, and the default branch takes whatever has no case of its
    /// own, so a new Damage member without a case would be treated like ZeroedPages.
    /// </summary>
    private static void MakeDamagedFile(string path, Damage damage)
    {
        switch (damage)
        {
            case Damage.RandomBytes:
                var bytes = new byte[8192];
                new Random(17).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return;
            case Damage.TextFile:
                File.WriteAllText(path, "level=3\nname=Ana\n");
                return;
            case Damage.NewerSchemaVersion:
                WriteRealStore(path, 3);
                RawDb.Execute(path, "UPDATE meta SET value = 2 WHERE key = 'schema_version'");
                return;
            case Damage.ForeignTables:
                RawDb.Execute(path, "CREATE TABLE scores(player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);");
                return;
            // The schema version is 1 and both tables exist, so it is the shape of prefs that is
            // wrong here and not its version or absence.
            case Damage.PrefsTableMissingColumns:
                RawDb.Execute(
                    path,
                    "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT);"
                    + "CREATE TABLE meta(key TEXT PRIMARY KEY, value INTEGER NOT NULL);"
                    + "INSERT INTO meta VALUES ('schema_version', 1);");
                return;
        }

        WriteRealStore(path, 400);
        var real = File.ReadAllBytes(path);
        // 400 values of 40 letters plus their index come to 17,090 characters before keys, above
        // the 16,384 bytes required. That leaves table data both in the half that is cut off and
        // beyond the first 4096 bytes that the wiping case keeps.
        Assert.True(real.Length > 4 * 4096, "the real store should span several pages");
        switch (damage)
        {
            case Damage.TruncatedToHeader:
                // An SQLite header takes 100 bytes, so at 60 the file ends inside it.
                File.WriteAllBytes(path, real[..60]);
                break;
            case Damage.TruncatedToHalf:
                File.WriteAllBytes(path, real[..(real.Length / 2)]);
                break;
            default:
                // Wipe everything after the first page: the header still looks fine, the tables do not.
                Array.Clear(real, 4096, real.Length - 4096);
                File.WriteAllBytes(path, real);
                break;
        }
    }

    private static void WriteRealStore(string path, int count)
    {
        using var store = SqlitePreferenceStore.Open(path);
        using (store.BeginGroup())
        {
            for (var i = 0; i < count; i++)
            {
                store.SetString($"word{i:D4}", new string('w', 40) + i);
            }
        }

        Assert.True(store.IsPersistent);
    }
}
