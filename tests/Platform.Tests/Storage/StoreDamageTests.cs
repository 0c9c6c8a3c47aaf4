/*
 * Puts something other than a usable store at the path and checks how SqlitePreferenceStore copes.
 * Unreadable content is moved to a prefs.db.broken- file and an empty store takes its place, a
 * pipe or device is refused without being moved, and an empty file counts as a new store.
 * MakeDamagedFile builds the damage, on top of a real store from WriteRealStore where the case
 * needs one. LogCapture starts after the damage is made, so it sees just the lines of the store
 * under test.
 */
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

public sealed class StoreDamageTests
{
    /// <summary>
    /// RandomBytes and TextFile are not databases at all, the truncated and zeroed cases are
    /// remains of a real store, and the last three are sound SQLite files whose version or tables
    /// the store cannot accept.
    /// </summary>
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
        // Taken before the store opens the file, so the comparison below proves that nothing was
        // written to it before it was moved.
        var damagedBytes = File.ReadAllBytes(path);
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

            store.SetInt("level", 1);
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(1, reopened.GetInt("level"));
        // Still one moved file: the replacement store was accepted on reopening and not moved
        // aside in its turn.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.broken-*"));
    }

    [Theory]
    [InlineData("pipe", "is a pipe (FIFO), not a regular file")]
    [InlineData("link to a device", "is a character device, not a regular file")]
    public async Task A_store_file_that_is_no_regular_file_is_refused_in_one_line_without_waiting(string what, string reason)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        if (what == "pipe")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            // The path is a link, yet the expected reason names a character device, so the check
            // has to follow the link to its target. Reading /dev/zero would never reach an end.
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        using var log = new LogCapture(path);

        // SQLite waits for ever on a pipe that no one writes: while the store waits, a writer lets it go now and
        // then, so the test fails rather than hangs.
        var run = Task.Run(() =>
        {
            using var store = SqlitePreferenceStore.Open(path);
            var entries = SqlitePreferenceStore.ReadEntries(path, out var problem);
            return (store.IsPersistent, entries, problem);
        });
        // If the store refuses the file at once, run finishes first and the body is never entered.
        // Otherwise a writer opens the pipe after each 20 seconds, which releases a blocked
        // reader.
        while (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) != run && what == "pipe")
        {
            using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
        }

        var (persistent, read, why) = await run;
        Assert.False(persistent);
        // Open and ReadEntries both refused the file, but one line is logged: ReadEntries hands
        // its reason back through problem.
        var line = Assert.Single(log.Errors);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Null(read);
        Assert.Contains(reason, why, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.db.broken-*"));
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_one_moved_aside()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        File.WriteAllText(path, "first broken file");
        SqlitePreferenceStore.Open(path).Dispose();
        // The first open left a new, empty store here. The two opens run back to back, so the
        // second moved file has to avoid a name already taken.
        File.Delete(path);
        File.WriteAllText(path, "second broken file");
        SqlitePreferenceStore.Open(path).Dispose();

        var kept = Directory.GetFiles(dir.Path, "prefs.db.broken-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first broken file", "second broken file"], kept);
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        // SQLite itself treats a file of zero length as an empty database, so there is nothing to
        // rescue and no error to log.
        File.WriteAllBytes(path, []);
        using var log = new LogCapture(path);
        using var store = SqlitePreferenceStore.Open(path);
        store.SetString("k", "v");

        Assert.True(store.IsPersistent);
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        Assert.Equal(["k"], RawDb.Keys(path));
    }

    private static void MakeDamagedFile(string path, Damage damage)
    {
        switch (damage)
        {
            case Damage.RandomBytes:
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(17).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return;
            case Damage.TextFile:
                File.WriteAllText(path, "level=3\nname=Ana\n");
                return;
            case Damage.NewerSchemaVersion:
                WriteRealStore(path, 3);
                // Tables and rows stay valid, so the version number alone must make the store
                // refuse the file.
                RawDb.Execute(path, "UPDATE meta SET value = 2 WHERE key = 'schema_version'");
                return;
            case Damage.ForeignTables:
                RawDb.Execute(path, "CREATE TABLE scores(player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);");
                return;
            case Damage.PrefsTableMissingColumns:
                // The version row holds the accepted 1, which leaves the missing columns as the
                // reason for refusal.
                RawDb.Execute(
                    path,
                    "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT);"
                    + "CREATE TABLE meta(key TEXT PRIMARY KEY, value INTEGER NOT NULL);"
                    + "INSERT INTO meta VALUES ('schema_version', 1);");
                return;
        }

        // Just the truncated and zeroed cases get here. 400 keys of 8 characters with values of 41
        // to 43 make 20,290 characters, more than the 16,384 bytes asserted below.
        WriteRealStore(path, 400);
        var real = File.ReadAllBytes(path);
        Assert.True(real.Length > 4 * 4096, "the real store should span several pages");
        switch (damage)
        {
            case Damage.TruncatedToHeader:
                // 60 bytes end inside SQLite's 100-byte file header.
                File.WriteAllBytes(path, real[..60]);
                break;
            case Damage.TruncatedToHalf:
                // Half of more than 16,384 bytes keeps the whole first page, so the header is
                // intact but later pages are missing.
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
        // One group turns all the sets into a single commit.
        using (store.BeginGroup())
        {
            for (var i = 0; i < count; i++)
            {
                store.SetString($"word{i:D4}", new string('w', 40) + i);
            }
        }

        // Checked after the group has ended, because that is when the commit can fail; a store in
        // memory would leave no real file to damage.
        Assert.True(store.IsPersistent);
    }
}
