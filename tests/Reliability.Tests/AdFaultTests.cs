using PicQuiz.Game;
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// The whole game against an ad network that fails in every way at once: no fill, errors, failed shows,
/// notifications from other threads in bursts, rewards reported twice, closes without an opening. The player
/// solves words, moves on, leaves and comes back and watches videos; the game plays on, pays each earned
/// reward once and reports each fault once (its status line written twice, as every status line is).
/// </summary>
public sealed class AdFaultTests
{
    private static readonly AdFormat[] Formats = [AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen];

    [Theory]
    [InlineData("fill=0")]
    [InlineData("error=1")]
    [InlineData("showfail=1,latency=0.1")]
    [InlineData("fill=0.5,error=0.3,showfail=0.5,latency=0.1,rewardtime=0.5,thread=other,seed=3")]
    [InlineData("latency=0.1,rewardtime=0.5,thread=other,seed=5")]
    public void The_game_plays_on_pays_no_reward_twice_and_reports_each_fault_once(string settings)
    {
        using var play = new AdPlay(settings);

        for (var level = 0; level < 6; level++)
        {
            if (level == 2)
            {
                play.WatchVideoWhenShortOfCoins();
            }

            play.SolveByTiles();
            if (level % 2 == 1)
            {
                play.LeaveAndReturn();
            }

            play.Next();
        }

        play.Settle();
        Assert.True(play.World.Failures.Count == 0, play.World.FailureText);
        Assert.Null(play.Violation);
        Assert.True(play.Solved == 6, string.Join("; ", play.Misses));

        var log = play.World.Log;
        foreach (var format in Formats)
        {
            var name = Name(format);

            // Every load was reported once: loaded, or failed with its reason.
            var reports = log.Count(name + " ad loaded.") + log.CountContaining(name + " ad failed to load")
                + (format == AdFormat.AppOpen ? log.Count("App Open ad loaded. Please background the app and return.") : 0);
            Assert.Equal(2 * play.Network.LoadCount(format), reports);
            Assert.Equal(2 * play.Network.ShowFailureCount(format), log.CountContaining(name + " ad failed to show"));
        }

        // No status line of a fault is written once or three times.
        foreach (var line in log.Lines.Select(l => l.Text).Where(t => t.Contains("failed", StringComparison.Ordinal)).Distinct())
        {
            Assert.True(log.Count(line) % 2 == 0, $"'{line}' was written {log.Count(line)} times");
        }
    }

    [Theory]
    [InlineData("latency=0.1,rewardtime=0.5")]
    [InlineData("latency=0.1,rewardtime=0.5,thread=other,seed=9")]
    public void A_reward_reported_twice_from_other_threads_pays_once_per_video(string settings)
    {
        using var play = new AdPlay(settings);
        var videos = 0;
        for (var round = 0; round < 3; round++)
        {
            videos += play.WatchVideoWhenShortOfCoins() ? 1 : 0;
            play.Next();
        }

        play.Settle();
        Assert.True(videos == 3, $"{videos} videos paid: " + string.Join(" | ", play.World.Log.Lines.Select(l => l.Text).Where(t => t.Contains("Rewarded", StringComparison.Ordinal) || t.Contains("Interstitial ad", StringComparison.Ordinal)).Distinct()));
        Assert.Equal(6, play.Network.RewardsGranted);
        Assert.Equal(3, play.World.Log.Count("Rewarded ad reported its reward again; ignored."));
        Assert.Null(play.Violation);
        Assert.Empty(play.World.Failures);
    }

    private static string Name(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        _ => "App open",
    };

    /// <summary>A player on the real game with a faulty test network; the store's ledger is checked every frame.</summary>
    private sealed class AdPlay : IDisposable
    {
        private readonly StoreLedger _ledger;

        public AdPlay(string settings)
        {
            var content = GameContent.Read(Repo.Assets);
            VideoReward = content.VideoReward;
            World = new PlayWorld(new MemoryPreferenceStore(), start: new GameStart { OpenCategory = "Words_Database", OpenIndex = 0, AdSettings = settings }, seed: 11);
            Network = AdsSetup.TestNetwork(World.Engine)!;
            Network.Faults.RewardTwice = true;
            Network.Faults.CloseWithoutOpen = true;
            Network.Faults.BurstSteps = 4;
            _ledger = new StoreLedger(content, World.Store);
            Frames(60);
        }

        public PlayWorld World { get; }

        public TestAdNetwork Network { get; }

        public int VideoReward { get; }

        public int Solved { get; private set; }

        /// <summary>Words the player failed to solve, and how the screen was then.</summary>
        public List<string> Misses { get; } = [];

        public string? Violation { get; private set; }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                World.Step();
                Violation ??= _ledger.Check();

                // A full-screen ad is closed as soon as it offers its close button.
                if (Network.CoveringFormat != null && Network.CanCloseCoveringAd)
                {
                    Network.CloseCoveringAd();
                }
            }
        }

        public void SolveByTiles()
        {
            WaitUncovered();
            var controller = World.Controller!;
            foreach (var c in controller.word.Where(c => c is not (' ' or '/')))
            {
                WaitUncovered();
                World.Tap(c + "_buttonLeter");
                Violation ??= _ledger.Check();
            }

            Frames(10);
            if (World.Controller!.Win)
            {
                Solved++;
            }
            else
            {
                Misses.Add($"'{World.Controller.word}' answered '{World.Controller.PlayerAnswer}', covered by {Network.CoveringFormat?.ToString() ?? "nothing"}, paused {World.Engine.IsPaused}");
            }
        }

        public void Next()
        {
            WaitUncovered();
            World.Tap("ButtonNext");
            Frames(30);
        }

        public void LeaveAndReturn()
        {
            World.Backend.Raise(WindowEvent.FocusLost);
            Frames(5);
            World.Backend.Raise(WindowEvent.FocusGained);
            Frames(30);
        }

        /// <summary>
        /// With no coins, asks for help and takes the video offer; then confirms the help, which the video's
        /// coins may pay for. True when the video paid exactly its reward (it may also pay nothing, when no
        /// video could be shown; never anything else).
        /// </summary>
        public bool WatchVideoWhenShortOfCoins()
        {
            WaitUncovered();

            // The offer is taken once a video is ready, where the network brings one at all.
            for (var i = 0; i < 600 && ADManager.Instance(World.World)?.isRewardedLoaded() != true; i++)
            {
                Tick();
            }

            World.Store.SetInt(SaveKeys.Coins, 0);
            _ledger.Rebase();
            World.Tap("HelpSolveWord");
            Frames(3);
            var granted = Network.RewardsGranted;
            if (!World.Tap("WatchVideoButton2"))
            {
                return false;
            }

            for (var i = 0; i < 600 && World.Store.GetInt(SaveKeys.Coins) == 0; i++)
            {
                Tick();
            }

            Frames(120);
            var paid = World.Store.GetInt(SaveKeys.Coins);
            Assert.True(paid == 0 || paid == VideoReward, $"a video paid {paid}");
            Assert.True(paid == 0 || Network.RewardsGranted > granted, "coins came without a reward");
            WaitUncovered();
            World.Tap("ButtonOk");
            Frames(5);
            return paid == VideoReward;
        }

        /// <summary>
        /// Lets notifications still on their way from other threads arrive, round after round, until no load
        /// starts any more and nothing is in flight (bounded: a guard, not a measure).
        /// </summary>
        public void Settle()
        {
            var loads = -1;
            for (var round = 0; round < 50; round++)
            {
                Network.WaitUntilDelivered(TimeSpan.FromSeconds(5));
                Frames(30);
                var now = Formats.Sum(f => Network.LoadCount(f));
                if (now == loads && Network.PendingDeliveries == 0)
                {
                    return;
                }

                loads = now;
            }
        }

        public void Dispose() => World.Dispose();

        private void WaitUncovered()
        {
            for (var i = 0; i < 1200 && Network.CoveringFormat != null; i++)
            {
                Tick();
            }
        }

        /// <summary>
        /// One frame after the notifications in flight on other threads have landed, so that waiting for a
        /// state the network reports counts frames and not the speed of the thread pool.
        /// </summary>
        private void Tick()
        {
            Network.WaitUntilDelivered(TimeSpan.FromSeconds(2));
            Frames(1);
        }
    }
}
