/*
 * Checks the direct file calls of NativeFile against real files in the temp folder. TryReadAll
 * returns the number of bytes read, or -1 when the caller has to fall back on the runtime, and
 * CanWrite tells whether a path can be opened for writing. Each test uses names with a fresh GUID,
 * so runs do not meet each other's files.
 */
using PicQuiz.Platform.Raylib;

namespace PicQuiz.Game.Tests.Desktop;

public sealed class NativeFileTests
{
    [Theory]
    [InlineData(0, 16, 0)]
    [InlineData(10, 16, 10)]
    [InlineData(16, 16, 16)]
    [InlineData(17, 16, -1)]
    [InlineData(5000, 64, -1)]
    public void A_small_file_is_read_whole_and_a_longer_one_is_left_to_the_runtime(int fileLength, int bufferLength, int expected)
    {
        // The space and the accented letter make the path one that must be encoded properly to be
        // found.
        var path = Path.Combine(Path.GetTempPath(), "picquiz-native-" + Guid.NewGuid().ToString("N") + " é.bin");
        // The bytes step by 7 and wrap at 256 (index 37 gives 259, stored as 3), so shifted or
        // missing data would not compare equal.
        var content = Enumerable.Range(0, fileLength).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, content);
        try
        {
            var buffer = new byte[bufferLength];
            var read = NativeFile.TryReadAll(path, buffer);
            Assert.Equal(expected, read);
            if (read >= 0)
            {
                Assert.Equal(content, buffer[..read]);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Whether_a_file_can_be_written_is_asked_without_changing_what_it_holds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-native-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var fresh = Path.Combine(dir, "fresh.log");
            Assert.True(NativeFile.CanWrite(fresh));
            // Asking about a missing file creates it, and it must then be empty.
            Assert.Empty(File.ReadAllBytes(fresh));

            var kept = Path.Combine(dir, "kept.log");
            File.WriteAllText(kept, "old lines");
            Assert.True(NativeFile.CanWrite(kept));
            Assert.Equal("old lines", File.ReadAllText(kept));

            // Neither path can be created: the first has a file where a folder is needed, the
            // second a folder that does not exist.
            Assert.False(NativeFile.CanWrite(Path.Combine(kept, "under-a-file.log")));
            Assert.False(NativeFile.CanWrite(Path.Combine(dir, "no-such-folder", "x.log")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_and_a_path_the_C_library_would_cut_short_are_left_to_the_runtime()
    {
        var missing = Path.Combine(Path.GetTempPath(), "picquiz-native-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(-1, NativeFile.TryReadAll(missing, new byte[8]));
        // A C string ends at the first NUL, so this path would open "/etc/hostname" instead of the
        // name that was asked for; it has to be refused.
        Assert.Equal(-1, NativeFile.TryReadAll("/etc/hostname\0.txt", new byte[8]));
        Assert.Equal(Directory.GetCurrentDirectory(), NativeFile.CurrentDirectory());
    }
}
