/*
 * Runs the game in a real window from a short replay script and checks that what the script asks
 * for in frame 0 is still carried out, although the window is only opening then. Both tests work
 * in a temporary folder of their own: they write the replay there, start the game through
 * GameRunner.InWindow, and judge the run by its exit code, its output and the files it left. The
 * folder is deleted at the end, whether the test passed or failed.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.TestSupport;

namespace PicQuiz.Platform.Raylib.Tests;

public sealed class FirstFrameTests
{
    [XvfbFact]
    public void The_first_frame_prepared_while_the_window_opens_is_drawn_and_its_shot_taken_once_the_window_is_open()
    {
        var root = Path.Combine(Path.GetTempPath(), "picquiz-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var replay = Path.Combine(root, "first.replay");
            // The shots and the dump are named without a folder and looked for under root below,
            // so the game has to write them there.
            File.WriteAllLines(replay, ["0 shot first.png", "0 dump first.json", "3 shot third.png", "4 quit"]);
            var (code, output) = GameRunner.InWindow(
                root,
                ["--replay", replay, "--data-dir", Path.Combine(root, "data"), "--assets", Repository.Assets, "--seed", "1", "--size", "500x800"],
                new Dictionary<string, string> { ["PICQUIZ_REPORT_FIRST_FRAME"] = "1" });

            Assert.True(code == 0, output);
            Assert.DoesNotContain("shot failed", output, StringComparison.Ordinal);

            // The first frame's glyphs were made before it was drawn: it was kept while the window opened.
            Assert.Contains("first frame: glyphs rasterised", output, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(root, "first.json")), output);
            foreach (var shot in new[] { "first.png", "third.png" })
            {
                var (width, height, rgba) = PngDecoder.DecodeRgba(File.ReadAllBytes(Path.Combine(root, shot)));
                Assert.Equal((500, 800), (width, height));
                // A blank window would decode well and have the right size too, but would show one
                // colour; more than ten means that something was drawn.
                Assert.True(Colours(rgba) > 10, $"{shot} shows {Colours(rgba)} colours");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [XvfbFact]
    public void A_resize_asked_for_in_the_first_frame_reaches_the_window_once_it_is_open()
    {
        var root = Path.Combine(Path.GetTempPath(), "picquiz-first-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        try
        {
            var replay = Path.Combine(root, "resize.replay");
            File.WriteAllLines(replay, ["0 resize 600 900", "4 quit"]);
            // No --size is passed here, so the 600 by 900 looked for in window.json is named by
            // the replay alone.
            var (code, output) = GameRunner.InWindow(root, ["--replay", replay, "--data-dir", data, "--assets", Repository.Assets, "--seed", "1"]);

            // The window is remembered as it was at the end.
            Assert.True(code == 0, output);
            var saved = File.ReadAllText(Path.Combine(data, "window.json"));
            Assert.Contains("\"Width\":600,\"Height\":900", saved, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Reads the four bytes of each pixel as one int, so two pixels count as one colour only when
    /// their alpha matches too. The length must be a multiple of four; a 500 by 800 image gives
    /// 400,000 reads.
    /// </summary>
    private static int Colours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            seen.Add(BitConverter.ToInt32(rgba, i));
        }

        return seen.Count;
    }
}
