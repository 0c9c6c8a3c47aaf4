using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// One game per data directory: while a game runs, a second game on its directory says so and ends with exit
/// code 1 without touching the store, and so does `prefs set`; `prefs dump` still reads. This holds also when
/// the lock file was removed while the first game runs.
/// </summary>
public sealed class OneGamePerDataDirectoryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_second_game_and_prefs_set_leave_a_running_games_directory_alone_and_prefs_dump_reads_it(bool lockFileRemoved)
    {
        using var dir = new TempDir("picquiz-lock-");
        var dataDir = dir.Sub("data");
        Assert.Equal(0, GameProcess.Run("prefs", "set", SaveKeys.Coins, "int", "35", "--data-dir", dataDir).Exit);
        var store = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
        var replay = dir.Sub("solve.replay");
        File.WriteAllText(replay, "6 tapobj C_buttonLeter\n9 tapobj A_buttonLeter\n12 tapobj T_buttonLeter\n24 quit\n");

        // The first game plays on (it stops only when killed); its store's journal shows it has the store open.
        using var first = GameProcess.Start("--headless", "--frames", "2000000000", "--data-dir", dataDir, "--ads", "fill=0");
        for (var i = 0; i < 3000 && !File.Exists(store + "-wal"); i++)
        {
            Assert.False(first.HasExited, first.StandardError);
            await Task.Delay(10);
        }

        Assert.True(File.Exists(store + "-wal"), "the first game did not open its store");
        if (lockFileRemoved)
        {
            File.Delete(Path.Combine(dataDir, DataDirectoryLock.FileName));
        }

        // A second game would solve CAT and be paid; it stops before it reads anything.
        var (exit, _, stderr) = GameProcess.Run("--headless", "--data-dir", dataDir, "--replay", replay, "--open", "Words_Database/0", "--seed", "4", "--ads", "fill=0");
        Assert.True(exit == 1, $"exit code {exit}:\n{stderr}");
        Assert.Contains("PicQuiz is already running with the data directory " + Path.GetFullPath(dataDir), stderr, StringComparison.Ordinal);

        var set = GameProcess.Run("prefs", "set", SaveKeys.Coins, "int", "99", "--data-dir", dataDir);
        Assert.True(set.Exit == 1, $"exit code {set.Exit}:\n{set.Stderr}");
        Assert.Contains("PicQuiz is already running with the data directory", set.Stderr, StringComparison.Ordinal);

        var dump = GameProcess.Run("prefs", "dump", "--data-dir", dataDir);
        Assert.True(dump.Exit == 0, dump.Stderr);
        Assert.Contains($"{{\"key\":\"{SaveKeys.Coins}\",\"type\":\"int\",\"value\":35}}", dump.Stdout, StringComparison.Ordinal);
        Assert.True(!first.HasExited, first.StandardError);
        first.Kill();

        // Only the first game's balance is there: neither the second game's win nor the change was written.
        using var after = SqlitePreferenceStore.Open(store);
        Assert.Equal(35, after.GetInt(SaveKeys.Coins));

        // With the first game gone, the directory is free again.
        Assert.Equal(0, GameProcess.Run("prefs", "set", SaveKeys.Coins, "int", "36", "--data-dir", dataDir).Exit);
    }
}
