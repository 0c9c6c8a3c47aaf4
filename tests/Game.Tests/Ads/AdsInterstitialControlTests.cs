/*
 * Tests when moving to the next level brings up an interstitial. Each tap raises a level count
 * kept per engine; once the count reaches the threshold, the controller asks the manager to show
 * an ad, and showing one sets the count back to zero. The threshold comes from the controller in
 * the scene but is stored with the run, where a later controller can overwrite it.
 */
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;
using PicQuiz.Game.ads;
using PicQuiz.Platform.Ads;

namespace PicQuiz.Game.Tests.Ads;

public class AdsInterstitialControlTests
{
    /// <summary>
    /// The count starts at 1, which shifts the first ad forward. Threshold 3: tap 1 makes 2, tap 2
    /// makes 3 and shows, then three more taps lead to tap 5; the next would be tap 8. Thresholds 0
    /// and 1 are met by each tap.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(2, new[] { 1, 3, 5, 7 })]
    [InlineData(3, new[] { 2, 5 })]
    public void Next_level_taps_show_an_interstitial_in_the_rhythm_of_the_threshold(int threshold, int[] showingTaps)
    {
        using var w = new AdWorld("autoclose=0.1,latency=0.2", showInterstitialEach: threshold);
        w.StartUp();
        Assert.Equal(threshold, w.Run.staticShowInterstitialEach);

        var shown = new List<int>();
        for (var tap = 1; tap <= 7; tap++)
        {
            var before = w.Network.ShowCount(AdFormat.Interstitial);
            w.NextLevelTap();
            // The show is counted within the tap itself, so no frame is needed before checking.
            if (w.Network.ShowCount(AdFormat.Interstitial) > before)
            {
                shown.Add(tap);
                Assert.Equal(0, w.Run.levelsPlayed);
            }

            // Two seconds cover the ad closing by itself after 0.1, its replacement loading in 0.2
            // and the showing flag clearing a second after the close, so the next tap meets a
            // ready ad.
            w.Seconds(2);
        }

        Assert.Equal(showingTaps, shown);
        Assert.Equal(showingTaps.Length, w.Network.ShowCount(AdFormat.Interstitial));
    }

    [Fact]
    public void Below_the_threshold_nothing_is_asked_of_the_manager()
    {
        using var w = new AdWorld(showInterstitialEach: 5);
        w.StartUp();
        // One short of the threshold of 5. An ad is loaded by now, so asking the manager would
        // have shown it; the two request lines are from start-up.
        w.Run.levelsPlayed = 4;

        AdsInterstitialControl.ShowInterstitialAd(w.World);
        w.Frames(2);

        Assert.Equal(4, w.Run.levelsPlayed);
        Assert.Equal(2, w.Count("Requesting Interstitial ad."));
        Assert.Equal(0, w.Network.ShowCount(AdFormat.Interstitial));
    }

    [Fact]
    public void A_second_controller_copies_its_setting_then_removes_itself()
    {
        using var w = new AdWorld(showInterstitialEach: 2);
        var kept = Assert.Single(w.Engine.FindObjectsOfType<AdsInterstitialControl>());
        Assert.True(kept.gameObject.SurvivesReload);

        // The duplicate is gone as soon as it is added, without a frame, yet its 5 has already
        // replaced the 2 in the run's values.
        var extra = w.Engine.CreateObject("AdsInterstitialControl").AddComponent(new AdsInterstitialControl { showInterstitialEach = 5 });

        Assert.True(extra.IsDestroyed);
        Assert.Equal(5, w.Run.staticShowInterstitialEach);
        Assert.Same(kept, Assert.Single(w.Engine.FindObjectsOfType<AdsInterstitialControl>()));
    }

    [Fact]
    public void A_new_engine_starts_with_the_launch_values_whatever_another_engine_counted()
    {
        using var w = new AdWorld(showInterstitialEach: 4);
        // Two taps take the count from 1 to 3, under the threshold of 4, so no ad is shown and the
        // count is not reset.
        w.NextLevelTap();
        w.NextLevelTap();
        Assert.Equal(3, w.Run.levelsPlayed);
        Assert.Equal(4, w.Run.staticShowInterstitialEach);

        using var otherBackend = new HeadlessBackend();
        using var otherStore = new MemoryPreferenceStore();
        using var other = new Engine(otherBackend, otherStore, 1);
        var world = new World(other);

        // The counters, the manager and the ad network all belong to one engine, so a second
        // engine sees launch values and nulls, and the first keeps its own count.
        Assert.Equal(1, GameRun.Of(other).levelsPlayed);
        Assert.Equal(0, GameRun.Of(other).staticShowInterstitialEach);
        Assert.Null(ADManager.Instance(world));
        Assert.Null(AdsSetup.TestNetwork(other));
        Assert.Same(w.Manager, ADManager.Instance(w.World));
        Assert.Equal(3, w.Run.levelsPlayed);
    }
}
