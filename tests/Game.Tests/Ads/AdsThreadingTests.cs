using PicQuiz.Platform.Ads;

namespace PicQuiz.Game.Tests.Ads;

public class AdsThreadingTests
{
    /// <summary>Lines written only by code that runs on the main loop (handle stores, loads, callbacks, timed calls).</summary>
    private static readonly string[] MainLoopOnly =
    [
        "Requesting ",
        "Interstitial ad loaded.",
        "Rewarded ad loaded.",
        "App Open ad loaded.",
        "Interstitial ad failed to load",
        "Rewarded ad failed to load",
        "App open ad failed to load",
        "Interstitial ad closed.",
        "Rewarded ad closed.",
        "App open ad closed.",
        "Rewarded ad granted a reward: ",
        "Rewarded ad is not ready yet.",
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Notifications_from_other_threads_under_load_are_handled_on_the_main_loop_and_none_is_lost(int burstSteps)
    {
        using var w = new AdWorld("thread=other,latency=0.05,autoclose=0.05,rewardtime=0.1,fill=0.8,error=0.1,showfail=0.1,seed=11");
        w.Network.Faults.BurstSteps = burstSteps;

        // Frames run on while notifications are on their way, as they would in a window under load.
        w.Network.DeliverWithinFrame = false;
        var paid = 0;

        // Cycles of two seconds: a rewarded ad, two interstitials, a fresh app-open request when there is
        // none, and a trip to the background more than a second after the last close.
        for (var frame = 0; frame < 4800; frame++)
        {
            switch (frame % 120)
            {
                case 0:
                    w.Manager.ShowRewardedAd(() => paid++);
                    break;
                case 20:
                case 40:
                    w.Manager.ShowInterstitial();
                    break;
                case 60 when !w.Manager.IsAppOpenAdAvailable():
                    w.Manager.RequestAppOpen();
                    break;
                case 110:
                    w.Engine.SetMinimised(true);
                    w.Engine.SetMinimised(false);
                    break;
            }

            w.Engine.RunFrame();

            // Let the other threads catch up now and then, so that ads keep loading while frames run on.
            if (frame % 3 == 2)
            {
                Assert.True(w.Network.WaitUntilDelivered(TimeSpan.FromSeconds(20)));
            }
        }

        Assert.True(w.Network.WaitUntilDelivered(TimeSpan.FromSeconds(20)));
        w.Seconds(2);

        var n = w.Network;
        Assert.Null(n.CoveringFormat);
        Assert.True(n.ShowCount(AdFormat.Interstitial) > 10, "too few interstitials were shown to mean anything");
        Assert.True(n.ShowCount(AdFormat.Rewarded) > 5, "too few rewarded ads were shown to mean anything");
        Assert.True(n.ShowCount(AdFormat.AppOpen) > 0, "no app-open ad was shown");

        foreach (var (format, name, opened, closed) in new[]
        {
            (AdFormat.Interstitial, "Interstitial", "Interstitial ad opening.", "Interstitial ad closed."),
            (AdFormat.Rewarded, "Rewarded", "Rewarded ad opening.", "Rewarded ad closed."),
            (AdFormat.AppOpen, "App open", "App open ad opened.", "App open ad closed."),
        })
        {
            var shows = n.ShowCount(format);
            Assert.Equal(2 * shows, w.Count(opened));
            Assert.Equal(2 * shows, w.Count(closed));
            Assert.Equal(2 * shows, w.Count(name + " ad recorded an impression."));
            Assert.Equal(2 * shows, w.Count(name + " ad received a paid event. (currency: USD, value: 1000"));
            Assert.Equal(2 * n.ShowFailureCount(format), w.CountStarting(name + " ad failed to show with error: "));
            var loadsDone = w.CountStarting(name + " ad failed to load") + w.Lines.Count(l => l.StartsWith(name, StringComparison.OrdinalIgnoreCase) && l.Contains("ad loaded.", StringComparison.Ordinal));
            Assert.Equal(2 * n.LoadCount(format), loadsDone);
        }

        Assert.Equal(2 * n.LoadCount(AdFormat.Interstitial), w.Count("Requesting Interstitial ad."));
        Assert.Equal(2 * n.LoadCount(AdFormat.AppOpen), w.Count("Requesting App Open ad."));
        Assert.Equal(n.RewardsGranted, paid);
        Assert.Equal(2 * n.RewardsGranted, w.CountStarting("Rewarded ad granted a reward: "));
        Assert.False(w.Manager.showingAD);

        foreach (var group in w.Lines.Where(l => !l.StartsWith("Init ", StringComparison.Ordinal)).GroupBy(l => l))
        {
            Assert.True(group.Count() % 2 == 0, $"'{group.Key}' was written {group.Count()} times");
        }

        var offMain = w.LineDetails.Where(l => l.Thread != w.MainThread).ToList();
        Assert.NotEmpty(offMain);
        Assert.DoesNotContain(offMain, l => MainLoopOnly.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Headless frames run as fast as they can; notifications from other threads still reach the game in the
    /// frame whose step sent them, so a run shows the ads the same run on the main thread shows.
    /// </summary>
    [Fact]
    public void Headless_notifications_from_other_threads_keep_the_ad_rhythm_of_the_main_thread()
    {
        static (int Shows, int Loads) Play(string thread)
        {
            using var w = new AdWorld($"thread={thread},latency=0.2,autoclose=0.1,seed=4");
            for (var frame = 0; frame < 1200; frame++)
            {
                if (frame % 30 == 0)
                {
                    w.Manager.ShowInterstitial();
                }

                w.Engine.RunFrame();
            }

            return (w.Network.ShowCount(AdFormat.Interstitial), w.Network.LoadCount(AdFormat.Interstitial));
        }

        var main = Play("main");
        Assert.True(main.Shows > 10, $"only {main.Shows} interstitials were shown");
        Assert.Equal(main, Play("other"));
    }

    [Fact]
    public void Off_thread_start_up_logs_the_same_lines_as_on_the_main_loop()
    {
        static List<string> Sorted(string settings)
        {
            using var w = new AdWorld(settings);
            w.StartUp();
            var lines = w.Lines;
            // Threads may interleave the lines differently from run to run, so sorting leaves just
            // the texts and how often each occurs to compare.
            lines.Sort(StringComparer.Ordinal);
            return lines;
        }

        Assert.Equal(Sorted("thread=main"), Sorted("thread=other"));
    }
}
