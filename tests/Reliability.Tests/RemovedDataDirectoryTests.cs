using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// The data directory is deleted while a game plays. The game notices that its store is gone and saves the
/// progress it holds into a new store at the same place, with one line, rather than losing it without a word.
/// </summary>
public sealed class RemovedDataDirectoryTests
{
    [Fact]
    public async Task A_data_directory_deleted_during_play_is_made_again_with_the_progress()
    {
        if (OperatingSystem.IsWindows())
        {
            // The files the game holds open cannot be deleted there.
            return;
        }

        using var dir = new TempDir("picquiz-gone-");
        var dataDir = dir.Sub("data");
        Assert.Equal(0, GameProcess.Run("prefs", "set", SaveKeys.Coins, "int", "35", "--data-dir", dataDir).Exit);
        var store = Path.Combine(dataDir, PicQuiz.App.StoreFileName);

        // The dump, outside the data directory, says the game is playing (and answers signals).
        var dump = dir.Sub("playing.json");
        var replay = dir.Sub("play.replay");
        File.WriteAllText(replay, $"2 dump {dump}\n");
        using var game = GameProcess.Start("--headless", "--frames", "2000000000", "--data-dir", dataDir, "--replay", replay, "--ads", "fill=0");
        for (var i = 0; i < 3000 && !File.Exists(dump); i++)
        {
            Assert.False(game.HasExited, game.StandardError);
            await Task.Delay(10);
        }

        Assert.True(File.Exists(dump), "the game did not start playing");
        Directory.Delete(dataDir, recursive: true);

        // The desktop logs out: the game closes as its window's close does.
        game.Signal(15);
        var exit = game.WaitForExit();
        Assert.True(exit == 0, $"exit code {exit}:\n{game.StandardError}");

        var removed = game.StandardError.Split('\n').Where(l => l.Contains("was removed", StringComparison.Ordinal)).ToList();
        Assert.True(removed.Count == 1, game.StandardError);
        using var after = SqlitePreferenceStore.Open(store);
        Assert.True(after.IsPersistent);
        Assert.Equal(35, after.GetInt(SaveKeys.Coins));
        Assert.True(after.HasKey(SaveKeys.Sounds));
    }
}
