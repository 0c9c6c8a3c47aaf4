using System.Diagnostics;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

public sealed class ReadOnlyStoreTests
{
    [Fact]
    public void A_store_file_that_cannot_be_written_still_shows_its_saved_progress()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("coinsPlayer", 77);
            store.SetString("language", "Español");
        }

        // An immutable file cannot be written even by root, who ignores file modes.
        if (!Chattr("+i", path))
        {
            return;
        }

        try
        {
            using var log = new LogCapture(path);
            using var store = SqlitePreferenceStore.Open(path);
            Assert.False(store.IsPersistent);
            Assert.Equal(77, store.GetInt("coinsPlayer"));
            Assert.Equal("Español", store.GetString("language"));
            Assert.Contains("saved progress is shown", Assert.Single(log.Errors), StringComparison.Ordinal);

            // Changes live for the run only; the file keeps what it had.
            store.SetInt("coinsPlayer", 80);
            Assert.Equal(80, store.GetInt("coinsPlayer"));
        }
        finally
        {
            // Has to run even if a check above fails: an immutable file cannot be deleted, so the
            // temporary directory could not be cleared away.
            Chattr("-i", path);
        }

        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(77, reopened.GetInt("coinsPlayer"));
    }

    /// <summary>
    /// The files a killed game leaves (its progress still in the journal), with or without the journal's index
    /// file, read as prefs dump reads them: the progress shows, and nothing is made or changed beside the store
    /// but the index file where there is one (SQLite keeps its readers' marks there).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_journal_is_read_without_touching_the_folder_but_its_index_file(bool withIndex)
    {
        using var dir = new TempDir();
        var elsewhere = dir.File("running");
        var crashed = dir.File("crashed");
        Directory.CreateDirectory(crashed);
        var path = Path.Combine(crashed, "prefs.db");
        using (var store = SqlitePreferenceStore.Open(Path.Combine(elsewhere, "prefs.db")))
        {
            store.SetInt("coinsPlayer", 17);
            store.SetString("language", "Español");
            File.Copy(Path.Combine(elsewhere, "prefs.db"), path);
            File.Copy(Path.Combine(elsewhere, "prefs.db-wal"), path + "-wal");
            if (withIndex)
            {
                File.Copy(Path.Combine(elsewhere, "prefs.db-shm"), path + "-shm");
            }
        }

        var before = Directory.GetFiles(crashed).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllBytes(f))).ToList();

        var entries = SqlitePreferenceStore.ReadEntries(path, out var problem);

        Assert.Null(problem);
        Assert.Equal(["coinsPlayer", "language"], entries!.Select(e => e.Key));
        Assert.Equal(17, entries![0].IntValue);
        var after = Directory.GetFiles(crashed).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllBytes(f))).ToList();
        Assert.Equal(before.Select(b => b.f), after.Select(a => a.f));
        Assert.All(before.Zip(after).Where(p => !p.First.f.EndsWith("-shm", StringComparison.Ordinal)), p => Assert.Equal(p.First.Item2, p.Second.Item2));
    }

    /// <summary>
    /// True only if the tool ran and exited with 0. A system without the program shows as a
    /// Win32Exception from Process.Start, and a refusal, for want of rights or of support in the
    /// file system, as another exit code.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(flag);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
