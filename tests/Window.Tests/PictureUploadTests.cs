using PicQuiz.Platform.Assets;
using PicQuiz.TestSupport;

namespace PicQuiz.Platform.Raylib.Tests;

/// <summary>
/// Pictures drawn at half their size or less are uploaded from the mip level they are sampled from; what the
/// window shows is the same as with every picture uploaded whole.
/// </summary>
public sealed class PictureUploadTests
{
    [XvfbFact]
    public void A_grid_a_puzzle_and_the_grid_again_look_the_same_as_with_whole_uploads()
    {
        var root = Path.Combine(Path.GetTempPath(), "picquiz-uploads-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var smaller = Shots(root, "smaller", null);
            var whole = Shots(root, "whole", new Dictionary<string, string> { ["PICQUIZ_FULL_SIZE_UPLOADS"] = "1" });

            // The grid draws its pictures from their first halving on (decoded ahead that way), the puzzle
            // its picture whole (uploaded again from the top), the grid again from the levels kept for the way
            // back; the menu's and the puzzle's sprites are mostly drawn smaller than their files, the category
            // list's cards squeezed more in height than in width.
            string[] names = ["menu", "category list", "grid", "puzzle", "grid again"];
            for (var i = 0; i < names.Length; i++)
            {
                Assert.True(whole[i].SequenceEqual(smaller[i]), $"the {names[i]} differs from the one drawn with whole uploads");
            }

            Assert.False(smaller[2].SequenceEqual(smaller[3]));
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
        var shots = new[] { "menu", "list", "grid", "puzzle", "again" }.Select(s => Path.Combine(root, name + "-" + s + ".png")).ToArray();
        var replay = Path.Combine(root, name + ".replay");
        File.WriteAllLines(
            replay,
            [$"60 shot {shots[0]}", "61 tapobj buttonPlay", $"100 shot {shots[1]}", "101 tapobj Words_Database", $"160 shot {shots[2]}", "161 tapobj 0", $"220 shot {shots[3]}", "221 key Escape", $"280 shot {shots[4]}", "282 quit"]);
        var (code, output) = GameRunner.InWindow(
            root,
            ["--replay", replay, "--data-dir", Path.Combine(root, name + "-data"), "--seed", "1", "--size", "500x800", "--ads", "fill=0"],
            environment);
        Assert.True(code == 0 && shots.All(File.Exists), $"the game ended with {code}:\n{output}");
        return [.. shots.Select(s => PngDecoder.DecodeRgba(File.ReadAllBytes(s)).Rgba)];
    }
}
