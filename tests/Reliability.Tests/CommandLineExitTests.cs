using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>A command line the game cannot use ends with exit code 2 and the usage, whatever option is at fault.</summary>
public sealed class CommandLineExitTests
{
    [Theory]
    [InlineData("fill=2", "between")]
    [InlineData("fill", "key=value")]
    [InlineData("colour=red", "unknown setting")]
    [InlineData("thread=sideways", "thread must be main or other")]
    [InlineData("fill=0,fill=1", "given twice")]
    public void Ad_settings_the_test_network_cannot_use_exit_2_with_the_usage(string ads, string why)
    {
        using var data = new TempDir("picquiz-ads-");
        var (exit, _, stderr) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", data.Path, "--ads", ads);

        Assert.True(exit == 2, $"exit code {exit}:\n{stderr}");
        Assert.Contains("PicQuiz: --ads: ad settings", stderr, StringComparison.Ordinal);
        Assert.Contains(why, stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("(Parameter", stderr, StringComparison.Ordinal);
        Assert.Contains("Usage:", stderr, StringComparison.Ordinal);

        // Nothing was started: not even the data directory was made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
    }
}
