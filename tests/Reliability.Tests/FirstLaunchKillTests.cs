using System.Diagnostics;
using System.Globalization;
using PicQuiz.Game.content;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// A first launch with many categories sets every category up (its first-run flag and its solved-word array)
/// in one commit: killed with SIGKILL as soon as any of it is seen in the store file, or a moment later, the
/// file holds either none of it or all of it.
/// </summary>
public sealed class FirstLaunchKillTests
{
    private const int Categories = 40;

    [Fact]
    public void A_kill_during_a_first_launch_leaves_every_category_set_up_or_none()
    {
        var kills = LongRun.Size(6, 40);
        var random = new Random(LongRun.Seed(20261225));
        using var content = new ContentFixture();
        var names = Enumerable.Range(0, Categories).Select(i => "Set" + i.ToString("D2", CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < Categories; i++)
        {
            content.WriteCategory(names[i] + ".json", ContentFixture.Category(names[i], ["CAT", "DOG", "OWL"]));
        }

        content.SetCategories([.. names.Select(n => (n, "categories/" + n + ".json"))]);
        using var root = new TempDir("picquiz-first-launch-");
        var partial = new List<string>();
        var killedAfterSome = 0;
        for (var k = 0; k < kills; k++)
        {
            var dataDir = Path.Combine(root.Path, "data" + k.ToString(CultureInfo.InvariantCulture));
            var file = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
            using var game = GameProcess.Start("--headless", "--data-dir", dataDir, "--assets", content.Root, "--frames", "100000", "--ads", "fill=0");

            // Watch the file until any category's set-up is committed; then kill at once or up to 2 ms later.
            while (!game.HasExited && !(StoreSnapshot.ReadFile(file) is { } s && names.Any(n => s.Has(SaveKeys.FirstTimeToPlay + n))))
            {
                Thread.SpinWait(100);
            }

            var extra = random.Next(0, 2000) / 1000.0;
            var spin = Stopwatch.StartNew();
            while (spin.Elapsed.TotalMilliseconds < extra)
            {
                Thread.SpinWait(20);
            }

            game.Kill();
            var after = StoreSnapshot.ReadFile(file);
            Assert.NotNull(after);
            var flags = names.Count(n => after.Has(SaveKeys.FirstTimeToPlay + n));
            var arrays = names.Count(n => after.Int(PlayerPrefsArray.LengthKey("Bool", SaveKeys.CompletedWords + n)) == 3);
            killedAfterSome += flags > 0 ? 1 : 0;
            if (flags is not (0 or Categories) || arrays != flags)
            {
                partial.Add(string.Create(CultureInfo.InvariantCulture, $"kill {k}: {flags} of {Categories} first-run flags, {arrays} solved-word arrays"));
            }
        }

        Assert.True(partial.Count == 0, string.Join("\n", partial));

        // The kills came once the set-up was there, not all before it.
        Assert.True(killedAfterSome > 0);
    }
}
