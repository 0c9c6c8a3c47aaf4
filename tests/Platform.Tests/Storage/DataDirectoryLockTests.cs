/*
 * Checks that DataDirectoryLock lets one taker at a time hold a folder, and that outside Windows
 * the hold copes with a deleted lock file, a child process and a symbolic link. A refused TryTake
 * returns null, a successful one an object whose IsHeld is true. Each test has a folder of its
 * own, and its using statements release the locks before Dispose deletes that folder.
 */
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "picquiz-lock-" + Guid.NewGuid().ToString("N"));

    public DataDirectoryLockTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void A_held_lock_is_refused_to_a_second_taker_until_it_is_let_go()
    {
        using (var first = DataDirectoryLock.TryTake(_dir, out var problem))
        {
            Assert.NotNull(first);
            Assert.True(first.IsHeld, problem);
            Assert.Null(DataDirectoryLock.TryTake(_dir, out _));

            // A plain exclusive open, as another program would try it, is refused too.
            Assert.ThrowsAny<IOException>(() => new FileStream(Path.Combine(_dir, DataDirectoryLock.FileName), FileMode.Open, FileAccess.Read, FileShare.None));
        }

        using var again = DataDirectoryLock.TryTake(_dir, out _);
        Assert.True(again?.IsHeld);
    }

    [Fact]
    public void A_held_lock_keeps_a_second_taker_out_after_its_lock_file_is_deleted()
    {
        if (OperatingSystem.IsWindows())
        {
            // A file held without sharing cannot be deleted there.
            return;
        }

        using var first = DataDirectoryLock.TryTake(_dir, out _);
        Assert.True(first?.IsHeld);
        File.Delete(Path.Combine(_dir, DataDirectoryLock.FileName));

        // With the file gone, a new one could be created and locked under the same name, so a
        // refusal here shows that the hold does not rest on that file alone.
        Assert.Null(DataDirectoryLock.TryTake(_dir, out _));
    }

    [Fact]
    public void A_program_started_while_the_lock_is_held_does_not_keep_it()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A Unix child can inherit open file descriptors, and a lock tied to one lasts while the
        // child keeps it open. This child starts under the lock and sleeps for 30 seconds, so it
        // is still running when the lock is taken again.
        using var child = new System.Diagnostics.Process { StartInfo = new System.Diagnostics.ProcessStartInfo("sleep", "30") { UseShellExecute = false } };
        using (DataDirectoryLock.TryTake(_dir, out _))
        {
            child.Start();
        }

        try
        {
            using var again = DataDirectoryLock.TryTake(_dir, out _);
            Assert.True(again?.IsHeld);
        }
        finally
        {
            // Runs even when the assertion fails, so the sleeping process does not outlive the
            // test.
            child.Kill();
            child.WaitForExit();
        }
    }

    [Fact]
    public void The_lock_file_is_the_owners_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var held = DataDirectoryLock.TryTake(_dir, out _);
        // Exact equality, mode 600 in octal: any bit for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, DataDirectoryLock.FileName)));
    }

    [Fact]
    public void A_link_planted_at_the_lock_files_name_is_replaced_not_followed()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var elsewhere = Path.Combine(_dir, "elsewhere");
        var lockFile = Path.Combine(_dir, DataDirectoryLock.FileName);
        // The link's target does not exist. Creating the lock file through the link would bring it
        // into being, so its absence below shows that the link was not followed.
        File.CreateSymbolicLink(lockFile, elsewhere);

        using var held = DataDirectoryLock.TryTake(_dir, out _);

        Assert.True(held?.IsHeld);
        Assert.False(File.Exists(elsewhere));
        Assert.Null(new FileInfo(lockFile).LinkTarget);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
