using System.Diagnostics;
using System.Globalization;
using System.Text;
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// The built game, played by a replay that wins words, buys help and collects the rate reward, is killed
/// with SIGKILL at random moments and started again on the same data directory. After every kill the store
/// must open, hold every change that was seen committed before the kill, and be one of the moments the
/// play went through: each solved word paid once, each purchase and reward counted once, arrays whole.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    private const string Category = "Words_Database";

    // Frames between two taps of the replay for each frame a player would need.
    private const int PaceFrames = 100;

    /// <summary>Words of the played category: repeated letters, a space, a "/", letters outside A to Z.</summary>
    private static readonly string[] Words =
    [
        "CAT", "DOG", "OWL", "FROG", "LION", "HORSE", "TIGER", "RABBIT", "POLAR BEAR", "ICE/CREAM", "ÑANDÚ", "GIRAFFE",
    ];

    [Fact]
    public void Every_committed_change_survives_a_kill_at_a_random_moment_and_the_store_stays_consistent()
    {
        var killPoints = LongRun.Size(20, 200);
        var seed = LongRun.Seed(20240917);
        using var content = new ContentFixture();
        var fields = ContentFixture.Category("Animals", Words);
        fields["coinsWinedByWord"] = 5;
        fields["coinsToSolveWord"] = 8;
        fields["coinsToShowOneLetter"] = 2;
        fields["startWithCoins"] = 20;
        content.WriteCategory(Category + ".json", fields);
        var game = GameContent.Read(content.Root);
        Assert.Equal(Words, game[Category].Words);

        var chains = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        var results = new ChainResult[chains];
        var threads = Enumerable.Range(0, chains).Select(i => new Thread(() =>
        {
            var quota = (killPoints / chains) + (i < killPoints % chains ? 1 : 0);
            results[i] = new Chain(game, content.Root, seed + i, quota).Run();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var kills = results.Sum(r => r.Kills);
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"seed {seed}: {kills} kill points survived in {results.Sum(r => r.Runs)} runs on {results.Sum(r => r.Stores)} stores; "
            + $"{results.Sum(r => r.WordsSolved)} words solved, {results.Sum(r => r.Purchases)} purchases, {results.Sum(r => r.RateRewards)} rate rewards committed"));
        var problems = results.SelectMany(r => r.Problems).ToList();
        Assert.True(problems.Count == 0, $"seed {seed}:\n" + string.Join("\n", problems.Take(20)));
        Assert.Equal(killPoints, kills);

        // The kills landed at many different moments, not all before or after the play.
        Assert.True(results.Sum(r => r.KillsMidPlay) >= killPoints / 3, $"only {results.Sum(r => r.KillsMidPlay)} of {kills} kills landed during play");
    }

    /// <summary>One moment of the play that a kill may leave behind, with the purchases and coins spent so far.</summary>
    private readonly record struct Moment(int Coins, int Solved, bool Rated, int Purchases, int Spent);

    private sealed class ChainResult
    {
        public List<string> Problems { get; } = [];

        public int Kills { get; set; }

        public int KillsMidPlay { get; set; }

        public int Runs { get; set; }

        public int Stores { get; set; }

        public int WordsSolved { get; set; }

        public int Purchases { get; set; }

        public int RateRewards { get; set; }
    }

    /// <summary>A series of runs and kills; a fresh data directory whenever the category is complete.</summary>
    private sealed class Chain(GameContent game, string assets, int seed, int quota)
    {
        private readonly Random _random = new(seed);
        private readonly CategoryInfo _category = game[Category];
        private readonly ChainResult _result = new();

        private Moment Fresh => new(_category.StartCoins, 0, false, 0, 0);

        public ChainResult Run()
        {
            using var root = new TempDir("picquiz-crash-");
            var dataDir = NewStore(root);
            var current = Fresh;
            while (_result.Kills < quota && _result.Problems.Count == 0)
            {
                if (current.Solved == Words.Length)
                {
                    RestartAndCompare(dataDir, current);
                    dataDir = NewStore(root);
                    current = Fresh;
                    continue;
                }

                var (replay, moments) = Plan(current);
                var replayFile = Path.Combine(root.Path, "run" + _result.Runs.ToString(CultureInfo.InvariantCulture) + ".replay");
                File.WriteAllText(replayFile, replay, new UTF8Encoding(false));
                var (killed, seen, midPlay) = RunAndMaybeKill(dataDir, replayFile, moments, current.Solved);
                _result.Runs++;
                if (Audit(dataDir, killed ? "after the kill" : "after a run that was not killed", seen, moments) is not { } after)
                {
                    break;
                }

                if (killed)
                {
                    _result.Kills++;
                    _result.KillsMidPlay += midPlay ? 1 : 0;
                }

                _result.WordsSolved += after.Solved - current.Solved;
                _result.RateRewards += after.Rated && !current.Rated ? 1 : 0;
                _result.Purchases += after.Purchases - current.Purchases;
                current = after;
            }

            if (_result.Problems.Count == 0)
            {
                RestartAndCompare(dataDir, current);
            }

            return _result;
        }

        private string NewStore(TempDir root)
        {
            _result.Stores++;
            return Path.Combine(root.Path, "data" + _result.Stores.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>The replay of one run from <paramref name="start"/> and every moment it commits, in order.</summary>
        private (string Replay, List<Moment> Moments) Plan(Moment start)
        {
            var lines = new StringBuilder();
            var moments = new List<Moment> { start };
            var (coins, solved, rated, bought, spent) = (start.Coins, start.Solved, start.Rated, start.Purchases, start.Spent);
            var frame = 10;

            // A headless game runs its frames as fast as it can: the taps are spread over more frames than a
            // player needs, so the play lasts long enough for the store to be seen between its moments.
            void Line(string verb, int gap)
            {
                lines.Append(CultureInfo.InvariantCulture, $"{frame} {verb}\n");
                frame += gap * PaceFrames;
            }

            void Commit() => moments.Add(new Moment(coins, solved, rated, bought, spent));

            for (var i = start.Solved; i < Words.Length; i++)
            {
                var letters = Words[i].Where(c => c is not (' ' or '/')).ToList();
                var choices = new List<int> { 0, 0 };
                if (coins >= _category.SolvePrice)
                {
                    choices.Add(1);
                }

                if (coins >= letters.Count * _category.LetterPrice)
                {
                    choices.Add(2);
                }

                if (coins >= _category.LetterPrice + _category.SolvePrice)
                {
                    choices.Add(3);
                }

                switch (choices[_random.Next(choices.Count)])
                {
                    case 0:
                        // Tap the first free tile of each letter; it goes into the first empty field in word order.
                        foreach (var c in letters)
                        {
                            Line($"tapobj {c}_buttonLeter", 3);
                        }

                        break;
                    case 1:
                        Solve();
                        break;
                    case 2:
                        for (var k = 0; k < letters.Count - 1; k++)
                        {
                            Buy("HelpAddLetter", _category.LetterPrice);
                        }

                        // The last revealed letter completes the word: it is paid in the commit of the word.
                        Pay("HelpAddLetter", _category.LetterPrice);
                        break;
                    default:
                        Buy("HelpAddLetter", _category.LetterPrice);
                        Solve();
                        break;
                }

                // The word, its reward and the help that won it (if any) are one moment: a kill leaves the
                // balance from before the help with the word unsolved, or the word solved with the help paid.
                coins += _category.Reward;
                solved++;
                Commit();
                frame += 10;
                if (game.RateEvery > 0 && solved % game.RateEvery == 0 && !rated)
                {
                    // The rate window opens with a scale animation; its buttons are tapped once it is open.
                    frame += 60;
                    if (_random.Next(2) == 0)
                    {
                        Line("tapobj ButtonRateNow", 8);
                        coins += game.RateReward;
                        rated = true;
                        Commit();
                    }
                    else
                    {
                        Line("tapobj ButtonLater", 8);
                    }
                }

                if (i < Words.Length - 1)
                {
                    Line("tapobj ButtonNext", 14);
                }
            }

            return (lines.ToString(), moments);

            // A letter that does not complete the word is a moment of its own.
            void Buy(string help, int price)
            {
                Pay(help, price);
                Commit();
            }

            void Solve() => Pay("HelpSolveWord", _category.SolvePrice);

            void Pay(string help, int price)
            {
                Line($"tapobj {help}", 8);
                Line("tapobj ButtonOk", 8);
                coins -= price;
                spent += price;
                bought++;
            }
        }

        /// <summary>
        /// Runs the game and kills it at a random moment: during start-up after a random delay, or once the
        /// store shows a chosen moment of the play. Returns whether it was killed, the latest moment seen
        /// committed before the kill, and whether the kill came during play.
        /// </summary>
        private (bool Killed, int Seen, bool MidPlay) RunAndMaybeKill(string dataDir, string replayFile, List<Moment> moments, int firstWord)
        {
            var target = _random.Next(-1, moments.Count);
            var delay = TimeSpan.FromMilliseconds(_random.Next(0, 700));
            var file = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
            using var game = GameProcess.Start(
                "--headless", "--data-dir", dataDir, "--assets", assets, "--replay", replayFile,
                "--seed", _random.Next(1, 1 << 20).ToString(CultureInfo.InvariantCulture),
                "--open", Category + "/" + firstWord.ToString(CultureInfo.InvariantCulture), "--ads", "fill=0");
            var clock = Stopwatch.StartNew();
            var seen = -1;
            while (!game.HasExited)
            {
                if (StoreSnapshot.ReadFile(file) is { } snap && MomentIndex(snap, moments, out _) is var at && at > seen)
                {
                    seen = at;
                }

                var due = target <= 0 ? clock.Elapsed >= delay : seen >= target;
                if (due)
                {
                    // A few hundred microseconds more, so a kill also lands inside a write.
                    var spin = Stopwatch.StartNew();
                    var extra = _random.Next(0, 2000) / 1000.0;
                    while (spin.Elapsed.TotalMilliseconds < extra)
                    {
                        Thread.SpinWait(20);
                    }

                    game.Kill();
                    return (true, seen, seen >= 1 && seen < moments.Count - 1);
                }
            }

            var exit = game.WaitForExit();
            if (exit != 0)
            {
                _result.Problems.Add($"seed {seed}: the run ended with exit code {exit}: {game.StandardError}");
            }

            return (false, seen, false);
        }

        /// <summary>
        /// Opens the store as the game does and checks it: it opens as a file, its arrays are whole, and it holds
        /// one of the <paramref name="moments"/>, at or after the <paramref name="seen"/>-th. Returns that moment,
        /// or null after recording a problem.
        /// </summary>
        private Moment? Audit(string dataDir, string when, int seen, List<Moment> moments)
        {
            var file = Path.Combine(dataDir, PicQuiz.App.StoreFileName);
            var context = $"seed {seed}, run {_result.Runs}, {when}";
            if (!File.Exists(file))
            {
                if (seen >= 0)
                {
                    _result.Problems.Add($"{context}: the store file is gone");
                    return null;
                }

                return moments[0];
            }

            using var log = new LogCollector(dataDir);
            StoreSnapshot snap;
            using (var store = SqlitePreferenceStore.Open(file))
            {
                if (!store.IsPersistent)
                {
                    _result.Problems.Add($"{context}: the store did not open as a file: {string.Join("; ", log.Errors)}");
                    return null;
                }

                snap = StoreSnapshot.Of(store);
            }

            var problems = StoreAudit.Shape(snap, game.Categories);
            problems.AddRange(log.Errors);
            if (Directory.GetFiles(dataDir, "*.broken-*").Length > 0)
            {
                problems.Add("the store was moved aside as unreadable");
            }

            if (problems.Count > 0)
            {
                _result.Problems.Add($"{context}: " + string.Join("; ", problems));
                return null;
            }

            var index = MomentIndex(snap, moments, out var why);
            if (index == -1 && seen < 0)
            {
                // Killed before the category set-up committed: nothing of the play can be there yet.
                return moments[0];
            }

            if (index < 0)
            {
                _result.Problems.Add($"{context}: the store holds no moment of the play ({why}); moments: {string.Join(", ", moments)}");
                return null;
            }

            if (index < seen)
            {
                _result.Problems.Add($"{context}: moment {seen} was seen committed before the kill, the store holds moment {index}: {moments[index]}");
                return null;
            }

            // The balance follows from what committed: the start, a reward per solved word and the rate reward,
            // less every purchase. A word paid twice, or a purchase lost or counted twice, breaks it.
            var m = moments[index];
            var balance = _category.StartCoins + (m.Solved * _category.Reward) + (m.Rated ? game.RateReward : 0) - m.Spent;
            if (snap.Int(SaveKeys.Coins) != balance)
            {
                _result.Problems.Add($"{context}: the balance is {snap.Int(SaveKeys.Coins)}, the committed rewards and purchases make {balance}");
                return null;
            }

            return m;
        }

        /// <summary>
        /// Which moment a store shows: the latest one with the same balance, solved words and rate flag; -1 for a
        /// store not set up yet, -2 for one that matches no moment (with the reason).
        /// </summary>
        private int MomentIndex(StoreSnapshot snap, List<Moment> moments, out string why)
        {
            why = "";
            var coins = snap.Int(SaveKeys.Coins);
            var solved = Solved(snap);
            if (coins == null || solved == null)
            {
                // Before the category set-up has committed, nothing of the play can be there.
                why = "the category is not set up";
                return coins == null || (coins == _category.StartCoins && moments[0].Solved == 0) ? -1 : -2;
            }

            if (solved < 0)
            {
                why = "the solved words are not the first ones of the category";
                return -2;
            }

            var rated = snap.Has(SaveKeys.RatedGame);
            for (var i = moments.Count - 1; i >= 0; i--)
            {
                if (moments[i].Coins == coins && moments[i].Solved == solved && moments[i].Rated == rated)
                {
                    return i;
                }
            }

            why = $"coins {coins}, {solved} solved, {(rated ? "rated" : "not rated")}";
            return -2;
        }

        /// <summary>The number of solved words when they are the first ones (the play solves in order); -1 otherwise, null before set-up.</summary>
        private int? Solved(StoreSnapshot snap)
        {
            if (!snap.Has(SaveKeys.FirstTimeToPlay + Category))
            {
                return null;
            }

            var n = 0;
            while (n < Words.Length && snap.Int(StoreAudit.ElementKey(Category, n)) == 1)
            {
                n++;
            }

            for (var i = n; i < Words.Length; i++)
            {
                if (snap.Int(StoreAudit.ElementKey(Category, i)) != 0)
                {
                    return -1;
                }
            }

            return n;
        }

        /// <summary>Starts the game once more on the store, lets it run, and checks it changed nothing of the progress.</summary>
        private void RestartAndCompare(string dataDir, Moment expected)
        {
            var (exit, _, stderr) = GameProcess.Run("--headless", "--data-dir", dataDir, "--assets", assets, "--frames", "30", "--ads", "fill=0");
            if (exit != 0 || stderr.Contains("preference store", StringComparison.Ordinal))
            {
                _result.Problems.Add($"seed {seed}, restart after run {_result.Runs}: exit code {exit}: {stderr}");
                return;
            }

            Audit(dataDir, "after a restart", 0, [expected]);
        }
    }
}
