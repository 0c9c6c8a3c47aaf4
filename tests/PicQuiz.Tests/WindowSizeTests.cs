/*
 * Starts the game in a window with a remembered size of 16384x16384, replays two far larger
 * resizes, and checks the size the game has saved by the time it quits. The window itself is not
 * measured: the saved file stands for it, so the run must first have ended with exit code 0.
 */
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

/// <summary>Window sizes from a replay or a remembered window.json are fitted to the monitor (a 1024x1024 virtual screen here).</summary>
public sealed class WindowSizeTests
{
    [XvfbFact]
    public void Huge_remembered_and_replayed_sizes_are_fitted_to_the_monitor()
    {
        var root = Path.Combine(Path.GetTempPath(), "picquiz-fit-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, WindowState.FileName), "{\"X\":0,\"Y\":0,\"Width\":16384,\"Height\":16384,\"Fullscreen\":false}");
            var replay = Path.Combine(root, "fit.replay");
            // 1e30 does not fit in an int, so the second resize also covers a size that cannot
            // simply be converted to whole pixels.
            File.WriteAllText(replay, "20 resize 100000 100000\n30 resize 1e30 1e30\n45 quit\n");

            var (code, output) = GameRunner.InWindow(root, ["--replay", replay, "--data-dir", data, "--seed", "1"]);

            Assert.True(code == 0, output);
            var saved = WindowState.Load(data);
            Assert.NotNull(saved);
            Assert.InRange(saved.Width, Platform.Raylib.RaylibOptions.MinimumWidth, 1024);
            Assert.InRange(saved.Height, Platform.Raylib.RaylibOptions.MinimumHeight, 1024);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
