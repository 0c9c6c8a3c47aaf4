/*
 * Checks that the SQLite preference store still shows its saved values when its file cannot be
 * written. The test saves two values, makes the file immutable, opens it again to read and change
 * a value in memory, then lifts the flag and finds the file as it was. Where chattr is missing or
 * refuses, it ends early with nothing checked.
 */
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
