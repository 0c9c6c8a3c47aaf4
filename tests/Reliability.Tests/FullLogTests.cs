using System.Diagnostics;
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// A log that cannot be written (standard error or the --log file on a full disk) never stops the game: the
/// failing one is dropped after one line on the other saying so, and the run's progress is saved as ever.
/// </summary>
public sealed class FullLogTests
{
    public enum Full
    {
        LogFile,
        StandardError,
    }

    [Theory]
    [InlineData(Full.LogFile)]
    [InlineData(Full.StandardError)]
    public async Task A_log_on_a_full_disk_is_dropped_with_one_line_on_the_other_and_the_run_is_saved(Full full)
    {
        if (!File.Exists("/dev/full") || !File.Exists("/bin/sh"))
        {
            return;
        }

        using var dir = new TempDir("picquiz-fulllog-");
        var dataDir = dir.Sub("data");
        var replay = dir.Sub("solve.replay");
        File.WriteAllText(replay, "6 tapobj C_buttonLeter\n9 tapobj A_buttonLeter\n12 tapobj T_buttonLeter\n24 quit\n");
        var log = full == Full.LogFile ? "/dev/full" : dir.Sub("run.log");

        // Through a shell only to point standard error at the full device; the arguments are passed as they are.
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(full == Full.StandardError ? "exec \"$@\" 2>/dev/full" : "exec \"$@\"");
        start.ArgumentList.Add("sh");
        foreach (var a in new[] { Repo.DotnetHost, Repo.GameDll, "--headless", "--data-dir", dataDir, "--replay", replay, "--open", "Words_Database/0", "--seed", "4", "--ads", "fill=0", "--log", log })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        var stderrTask = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        var stderr = await stderrTask;
        var other = full == Full.LogFile ? stderr : File.ReadAllText(log);

        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{other}");
        var what = full == Full.LogFile ? "the log file /dev/full cannot be written" : "standard error cannot be written";
        Assert.Single(other.Split('\n'), l => l.Contains(what, StringComparison.Ordinal));
        Assert.DoesNotContain("cannot create the data directory", other, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", other, StringComparison.Ordinal);

        // The data directory was made and the solved word paid, as in any run.
        using var store = SqlitePreferenceStore.Open(Path.Combine(dataDir, PicQuiz.App.StoreFileName));
        Assert.Equal(25, store.GetInt(SaveKeys.Coins));
    }
}
