/*
 * Checks DataFiles.Write, which replaces a file as a whole, and WritableByOthers, which looks at a
 * directory's mode. Each test has a temporary directory of its own, so a listing that holds just
 * the target file proves that no temporary one was left. Write is used in two forms, with the
 * bytes themselves and with a callback that supplies the content.
 */
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

public sealed class DataFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "picquiz-datafiles-" + Guid.NewGuid().ToString("N"));

    public DataFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_file_is_written_whole_for_the_owner_only_and_nothing_else_is_left()
    {
        var path = Path.Combine(_dir, "window.json");
        // Longer than the new content on purpose: "new" written over it without cutting the rest
        // would read "new, and longer than the new".
        File.WriteAllText(path, "old, and longer than the new");

        DataFiles.Write(path, "new"u8.ToArray());

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    public enum Planted
    {
        LinkAtTheName,
        /// <summary>
        /// This is the target's path with ".tmp" added. A writer that opened that fixed name for
        /// its temporary file would follow the link and overwrite the victim.
        /// </summary>
        LinkAtTheOldTemporaryName,
    }

    [Theory]
    [InlineData(Planted.LinkAtTheName)]
    [InlineData(Planted.LinkAtTheOldTemporaryName)]
    public void A_planted_link_is_never_written_through(Planted planted)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "keep");
        var path = Path.Combine(_dir, "window.json");
        File.CreateSymbolicLink(planted == Planted.LinkAtTheName ? path : path + ".tmp", victim);

        DataFiles.Write(path, "{}"u8.ToArray());

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Null(new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_temporary_one()
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, "old");

        // The callback throws in the middle of the write, as a full disk would make it; the
        // exception has to reach the caller after the clean-up.
        Assert.Throws<IOException>(() => DataFiles.Write(path, _ => throw new IOException("no space left on device")));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_directory_others_may_write_in_is_told_apart()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.False(DataFiles.WritableByOthers(_dir));
        // Takes the mode from 700 to 703. Others need execute as well as write, since write alone
        // does not let them create or remove entries in a directory.
        File.SetUnixFileMode(_dir, File.GetUnixFileMode(_dir) | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        Assert.True(DataFiles.WritableByOthers(_dir));
    }
}
