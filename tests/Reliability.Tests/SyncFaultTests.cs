using System.Globalization;
using PicQuiz.Game.content;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// The built game buys the wand's solve while strace makes one of its syncs to disk fail, or kills it there,
/// each sync in turn. Whatever sync is hit, the store holds the balance from before the purchase with the
/// word unsolved, or the balance after the purchase and the word's reward with the word solved.
/// </summary>
public sealed class SyncFaultTests
{
    private const string Category = "Words_Database";

    [StraceTheory]
    [InlineData("signal=KILL")]
    [InlineData("error=EIO")]
    public void A_fault_at_any_sync_of_a_wand_solve_leaves_the_balance_with_its_word(string fault)
    {
        using var content = new ContentFixture();
        content.WriteCategory(Category + ".json", ContentFixture.Category("Animals", ["CAT", "DOG"]));
        var category = GameContent.Read(content.Root)[Category];
        using var root = new TempDir("picquiz-sync-");
        var replay = Path.Combine(root.Path, "wand.replay");
        File.WriteAllText(replay, "10 tapobj HelpSolveWord\n20 tapobj ButtonOk\n");

        // A run without a fault says how many syncs the play makes.
        var log = Path.Combine(root.Path, "syncs.txt");
        var (clean, _) = Play(content.Root, root.Sub("clean"), replay, ["-o", log]);
        Assert.Equal(0, clean);
        var syncs = File.ReadLines(log).Count(l => l.Contains("fsync(", StringComparison.Ordinal));
        Assert.True(syncs >= 2, $"only {syncs} syncs");

        var before = category.StartCoins;
        var after = category.StartCoins - category.SolvePrice + category.Reward;
        var problems = new List<string>();
        var seen = new HashSet<string>();
        for (var n = 1; n <= syncs; n++)
        {
            var dataDir = root.Sub("data" + n.ToString(CultureInfo.InvariantCulture));
            var (exit, stderr) = Play(content.Root, dataDir, replay, ["-o", "/dev/null", "-e", $"inject=fsync:{fault}:when={n}"]);
            if (fault.StartsWith("signal", StringComparison.Ordinal) ? exit != 137 : exit != 0)
            {
                problems.Add($"sync {n}: exit code {exit}: {stderr}");
                continue;
            }

            var snap = StoreSnapshot.ReadFile(Path.Combine(dataDir, PicQuiz.App.StoreFileName));
            var coins = snap?.Int(SaveKeys.Coins);
            var solved = snap?.Int(StoreAudit.ElementKey(Category, 0)) == 1;
            var state = (coins, solved) switch
            {
                (null, false) => "not set up",
                var (c, s) when c == before && !s => "before",
                var (c, s) when c == after && s => "after",
                _ => null,
            };
            if (state == null)
            {
                problems.Add($"sync {n}: {coins} coins with the word {(solved ? "solved" : "unsolved")}");
            }
            else
            {
                seen.Add(state);
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // The faults landed before the purchase, and after it.
        Assert.Contains("before", seen);
        Assert.Contains("after", seen);
    }

    private static (int Exit, string Stderr) Play(string assets, string dataDir, string replay, string[] strace)
    {
        string[] wrapper = [StraceTheoryAttribute.Strace!, "-f", "-qq", "-e", "trace=fsync", .. strace];
        using var game = GameProcess.StartUnder(
            wrapper, "--headless", "--data-dir", dataDir, "--assets", assets, "--replay", replay,
            "--open", Category + "/0", "--ads", "fill=0", "--seed", "7");
        var exit = game.WaitForExit();
        return (exit, game.StandardError);
    }
}
