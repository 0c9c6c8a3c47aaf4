using System.Text;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// A replay file is read within a cap, as content files are: an endless device, a file beyond the cap or a
/// line beyond the line cap stops the run with one error line and exit code 3, before the data directory is made.
/// </summary>
public sealed class ReplayLimitTests
{
    public enum Source
    {
        EndlessDevice,
        HugeFile,
        HugeLine,
    }

    [Theory]
    [InlineData(Source.EndlessDevice, "larger than")]
    [InlineData(Source.HugeFile, "larger than")]
    [InlineData(Source.HugeLine, "line is longer than")]
    public void A_replay_beyond_the_caps_ends_with_one_line_and_exit_code_3(Source source, string why)
    {
        using var dir = new TempDir("picquiz-replay-");
        var replay = source switch
        {
            Source.EndlessDevice => "/dev/zero",
            _ => Path.Combine(dir.Path, "big.replay"),
        };
        if (source == Source.HugeFile)
        {
            // Every line is a good event; there are simply too many of them.
            var line = Encoding.ASCII.GetBytes("1 move 10 10\n");
            using var file = File.Create(replay);
            for (var written = 0L; written <= 17L << 20; written += line.Length)
            {
                file.Write(line);
            }
        }
        else if (source == Source.HugeLine)
        {
            File.WriteAllText(replay, "1 typegui " + new string('x', 1 << 20) + "\n2 quit\n");
        }

        var data = Path.Combine(dir.Path, "data");
        var (exit, _, stderr) = GameProcess.Run("--headless", "--data-dir", data, "--replay", replay);

        Assert.True(exit == 3, $"exit code {exit}:\n{stderr}");
        var errors = stderr.Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, stderr);
        Assert.Contains("replay ", errors[0], StringComparison.Ordinal);
        Assert.Contains(why, errors[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }
}
