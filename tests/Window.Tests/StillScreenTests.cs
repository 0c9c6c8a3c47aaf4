/*
 * Checks that a menu which does not change looks the same as when every frame is presented, and
 * that it still reacts to a tap afterwards. Shots plays one replay per run, once as usual and once
 * with PICQUIZ_PRESENT_EVERY_FRAME set, and returns the decoded pixels of three shots, which the
 * test compares within a run and between the runs.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.TestSupport;

namespace PicQuiz.Platform.Raylib.Tests;

public sealed class StillScreenTests
{
    [XvfbFact]
    public void A_still_menu_shows_what_every_frame_presented_shows_and_a_change_after_stillness_shows_at_once()
    {
        var root = Path.Combine(Path.GetTempPath(), "picquiz-still-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var still = Shots(root, "still", null);
            var every = Shots(root, "every", new Dictionary<string, string> { ["PICQUIZ_PRESENT_EVERY_FRAME"] = "1" });

            // Two seconds of a still menu apart, and the same as when every frame is presented.
            Assert.Equal(still[0], still[1]);
            // Equal shots within one run could both be wrong in the same way; the run that
            // presents every frame is the reference.
            Assert.Equal(every[0], still[0]);

            // The sound switch pressed after the stillness: the frame right after shows it, in both ways.
            Assert.NotEqual(still[1], still[2]);
            Assert.Equal(every[2], still[2]);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static byte[][] Shots(string root, string name, IReadOnlyDictionary<string, string>? environment)
    {
        var shots = new[] { "a", "b", "c" }.Select(s => Path.Combine(root, name + "-" + s + ".png")).ToArray();
        var replay = Path.Combine(root, name + ".replay");
        // The first two shots are 120 frames apart with no input between them. The tap comes one
        // frame after the second, and the third follows three frames after the tap.
        File.WriteAllLines(replay, [$"90 shot {shots[0]}", $"210 shot {shots[1]}", "211 tapobj soundsButton", $"214 shot {shots[2]}", "216 quit"]);
        var (code, output) = GameRunner.InWindow(
            root,
            ["--replay", replay, "--data-dir", Path.Combine(root, name + "-data"), "--seed", "1", "--size", "500x800", "--ads", "fill=0"],
            environment);
        Assert.True(code == 0 && shots.All(File.Exists), $"the game ended with {code}:\n{output}");
        return [.. shots.Select(s => PngDecoder.DecodeRgba(File.ReadAllBytes(s)).Rgba)];
    }
}
