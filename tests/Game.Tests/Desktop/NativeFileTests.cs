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
        var path = Path.Combine(Path.GetTempPath(), "picquiz-native-" + Guid.NewGuid().ToString("N") + " é.bin");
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
    public void A_missing_file_and_a_path_the_C_library_would_cut_short_are_left_to_the_runtime()
    {
        var missing = Path.Combine(Path.GetTempPath(), "picquiz-native-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(-1, NativeFile.TryReadAll(missing, new byte[8]));
        Assert.Equal(-1, NativeFile.TryReadAll("/etc/hostname\0.txt", new byte[8]));
        Assert.Equal(Directory.GetCurrentDirectory(), NativeFile.CurrentDirectory());
    }
}
