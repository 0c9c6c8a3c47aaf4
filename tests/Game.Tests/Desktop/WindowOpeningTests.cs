/*
 * Runs the game twice in a real window, once opening it on a separate thread and once on the
 * drawing thread, and compares the results. Both runs follow a short replay that takes a
 * screenshot, writes two state dumps and quits. The start-up trace proves which way each window
 * was opened, and the two screenshots must then be identical.
 */
using PicQuiz.Game.Tests.Screens;

namespace PicQuiz.Game.Tests.Desktop;

public sealed class WindowOpeningTests
{
    [XvfbFact]
    public void A_window_opened_on_its_own_thread_draws_the_same_first_frame_as_one_opened_on_the_drawing_thread()
    {
        var folder = Path.Combine(Path.GetTempPath(), "picquiz-opening-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Relative paths in a replay are the working directory's (the game's), also while the window opens
            // and its working directory is briefly elsewhere.
            var replay = Path.Combine(folder, "shot.replay");
            // The screenshot has an absolute path, but the dumps are bare names that must end up
            // in the run's folder, including the one at frame 0, close to the opening of the
            // window.
            File.WriteAllText(replay, $"0 shot {Path.Combine(folder, "background.png")}\n0 dump background-0.json\n2 dump background-2.json\n3 quit\n");
            var background = Run(folder, replay, onMainThread: false);
            // The same replay file is rewritten for the second run, so the first must have
            // finished before this line.
            File.WriteAllText(replay, $"0 shot {Path.Combine(folder, "main.png")}\n0 dump main-0.json\n2 dump main-2.json\n3 quit\n");
            var main = Run(folder, replay, onMainThread: true);

            // The program's output is passed as the message, so a failed run explains itself.
            Assert.True(background.Code == 0, background.Output);
            Assert.True(main.Code == 0, main.Output);
            foreach (var dump in new[] { "background-0.json", "background-2.json", "main-0.json", "main-2.json" })
            {
                Assert.True(File.Exists(Path.Combine(folder, dump)), dump + "\n" + background.Output + main.Output);
            }

            // The start-up trace tells which way each window was opened.
            Assert.Contains("window made (opening thread)", background.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("window made (opening thread)", main.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("opening the window again", background.Output, StringComparison.Ordinal);

            // The PNG files are compared byte for byte, which works because both runs share the
            // seed, the size and the assets.
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "main.png")), File.ReadAllBytes(Path.Combine(folder, "background.png")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each mode gets its own data folder, so the second run does not start from what the first one
    /// saved.
    /// </summary>
    private static (int Code, string Output) Run(string folder, string replay, bool onMainThread) =>
        ScreensReplayTests.RunInWindow(
            folder,
            [
                "--replay", replay, "--data-dir", Path.Combine(folder, onMainThread ? "data-main" : "data-background"),
                "--assets", GameHarness.RepoAssets, "--seed", "3", "--size", "500x800",
            ],
            new Dictionary<string, string>
            {
                ["PICQUIZ_REPORT_FIRST_FRAME"] = "1",
                ["PICQUIZ_WINDOW_ON_MAIN_THREAD"] = onMainThread ? "1" : "0",
            });
}
