/*
 * Runs the ad manager through its life on a headless engine: start-up, loading, showing, closing,
 * failing, leaving and re-entering the app, and scene reloads. A test builds an AdWorld whose
 * settings string steers the test ad network, moves time on by whole frames, then compares the
 * captured log, the network's counters and the manager's own state. Status lines are logged twice,
 * so one event counts as 2 in the log but as 1 in the network's counters. Many checks depend on
 * the exact frame at which they run, so the order of calls and frame steps matters.
 */
using PicQuiz.Game.ads;
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.Tests.Ads;

public class ADManagerTests
{
    private const string Paid = " (currency: USD, value: 1000";

    /// <summary>
    /// The comparison covers the whole log, so one extra, missing or moved line fails it. AdWorld
    /// starts capturing before it loads the scene, which is why the very first lines are included.
    /// </summary>
    [Fact]
    public void Start_up_writes_every_status_line_twice_and_the_init_lines_once_in_order()
    {
        using var w = new AdWorld();
        w.StartUp();

        // The six lines come as a block that appears twice in a row, not as six adjacent pairs, so
        // the list is spread in two times below.
        string[] loaded =
        [
            "Banner ad loaded.",
            "Banner ad recorded an impression.",
            "Banner ad received a paid event." + Paid,
            "Interstitial ad loaded.",
            "App Open ad loaded. Please background the app and return.",
            "Rewarded ad loaded.",
        ];
        // The first copy of a request line falls between the init lines; the second copies of the
        // banner, interstitial and app open requests follow together after "Init Rewarded". The
        // rewarded format has an init line but no request line.
        string[] expected =
        [
            "Initialization complete.",
            "Initialization complete.",
            "Init Banner",
            "Requesting Banner ad.",
            "Init Interstitial",
            "Requesting Interstitial ad.",
            "Init App Open",
            "Requesting App Open ad.",
            "Init Rewarded",
            "Requesting Banner ad.",
            "Requesting Interstitial ad.",
            "Requesting App Open ad.",
            .. loaded,
            .. loaded,
        ];
        Assert.Equal(expected, w.Lines);
        // The sink notes the thread that wrote each line, so this fails if a callback logs from a
        // delivery thread instead of the one running the frames.
        Assert.All(w.LineDetails, l => Assert.Equal(w.MainThread, l.Thread));

        var m = w.Manager;
        Assert.Equal(m.bannerIDAndroid, m.bannerID);
        Assert.Equal(m.interstitialIDAndroid, m.interstitialID);
        Assert.Equal(m.rewardedVideoIDAndroid, m.rewardedVideoID);
        Assert.Equal(m.appOpenIDAndroid, m.appOpenID);
        Assert.True(w.Network.PauseAppInBackground);
        Assert.Equal(ChildDirectedTreatment.Unspecified, w.Network.RequestConfiguration?.TagForChildDirectedTreatment);
        Assert.Equal(1, w.Network.InitializeCount);
        Assert.True(m.isRewardedLoaded());
        Assert.True(m.IsAppOpenAdAvailable());
        Assert.Equal(1, w.Network.VisibleBannerCount);
        Assert.False(m.showingAD);
    }

    /// <summary>
    /// A prefix ending in ": " accepts any error text after it but demands that there is some. In
    /// the no-fill row the prefixes end in a full stop, so they also tell "failed to load." from
    /// "failed to load with error".
    /// </summary>
    [Theory]
    [InlineData("error=1", "Banner ad failed to load with error: ", "Interstitial ad failed to load with error: ", "Rewarded ad failed to load with error: ", "App open ad failed to load with error: ")]
    [InlineData("fill=0", "Banner ad failed to load with error: No fill.", "Interstitial ad failed to load.", "Rewarded ad failed to load.", "App open ad failed to load.")]
    public void A_failed_load_is_logged_with_its_message_and_not_retried(string settings, string banner, string interstitial, string rewarded, string appOpen)
    {
        using var w = new AdWorld(settings);
        w.StartUp();
        // Ten more seconds give a retry time to show itself; the load counts below must still be 1
        // for each format.
        w.Seconds(10);

        foreach (var prefix in new[] { banner, interstitial, rewarded, appOpen })
        {
            var lines = w.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            Assert.Equal(2, lines.Count);
            Assert.Equal(lines[0], lines[1]);
            if (prefix.EndsWith(": ", StringComparison.Ordinal))
            {
                Assert.True(lines[0].Length > prefix.Length, $"no message after '{prefix}'");
            }
        }

        foreach (var format in Enum.GetValues<AdFormat>())
        {
            Assert.Equal(1, w.Network.LoadCount(format));
        }

        // Two patterns are needed because the app open line carries on after "loaded." with a hint
        // to the player, so it does not end like the others.
        Assert.DoesNotContain(w.Lines, l => l.EndsWith(" loaded.", StringComparison.Ordinal) || l.Contains("loaded. Please", StringComparison.Ordinal));
        Assert.Null(w.Manager.interstitialAd);
        Assert.Null(w.Manager.rewardedAd);
        Assert.Null(w.Manager.appOpenAd);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_starts_a_load_shows_nothing_and_the_next_request_shows()
    {
        // With a latency of one second, ten frames are only a sixth of a second: the start-up load
        // has been requested but has not arrived, so the manager holds no interstitial yet.
        using var w = new AdWorld("latency=1");
        w.Frames(10);
        Assert.Null(w.Manager.interstitialAd);

        w.Manager.ShowInterstitial();
        // The load is counted within the call itself, before a frame runs. The second copy of its
        // log line needs the frame below, which then gives 2 requests × 2 lines = 4.
        Assert.Equal(2, w.Network.LoadCount(AdFormat.Interstitial));
        Assert.False(w.Manager.showingAD);
        w.Frames(1);
        Assert.Equal(4, w.Count("Requesting Interstitial ad."));

        // Three seconds let both pending loads arrive, giving 2 × 2 loaded lines. Neither arrival
        // may open the ad by itself; the earlier request to show is not remembered.
        w.Seconds(3);
        Assert.Equal(4, w.Count("Interstitial ad loaded."));
        Assert.Equal(0, w.Network.ShowCount(AdFormat.Interstitial));
        Assert.Null(w.Network.CoveringFormat);

        w.Manager.ShowInterstitial();
        Assert.True(w.Manager.showingAD);
        w.Frames(1);
        Assert.Equal(1, w.Network.ShowCount(AdFormat.Interstitial));
        Assert.Equal(AdFormat.Interstitial, w.Network.CoveringFormat);
        Assert.Equal(2, w.Count("Interstitial ad opening."));
        // Still 2, because showing a ready ad starts no load. The next load belongs to the close.
        Assert.Equal(2, w.Network.LoadCount(AdFormat.Interstitial));
    }

    /// <summary>
    /// Follows one ad from showing to closing and checks both the order of the log and the delay on
    /// the showing flag.
    /// </summary>
    [Fact]
    public void A_closed_interstitial_requests_the_next_one_before_its_close_line_and_clears_showing_a_second_later()
    {
        using var w = new AdWorld();
        w.StartUp();
        // Kept from before the show, because the manager's property points to the replacement once
        // the ad has closed.
        var shown = w.Manager.interstitialAd;
        w.Manager.ShowInterstitial();
        w.Frames(1);
        var before = w.Lines.Count;

        w.Network.CloseCoveringAd();
        w.Frames(1);

        // Only the first two new lines are compared: the request for the next ad comes before the
        // close line, and the repeated copies come after them.
        Assert.Equal(["Requesting Interstitial ad.", "Interstitial ad closed."], w.Lines.Skip(before).Take(2));
        Assert.False(shown!.CanShowAd());
        Assert.True(w.Manager.showingAD);
        // Works on either side of one second, which is 60 frames. The frame after the close plus
        // 57 makes 58, still showing; 6 more make 64, and the flag is down.
        w.Seconds(0.95f);
        Assert.True(w.Manager.showingAD);
        w.Seconds(0.1f);
        Assert.False(w.Manager.showingAD);
        Assert.NotSame(shown, w.Manager.interstitialAd);
        Assert.True(w.Manager.interstitialAd!.CanShowAd());
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, "Interstitial ad failed to show with error: failed to show")]
    [InlineData(AdFormat.Rewarded, "Rewarded ad failed to show with error: failed to show")]
    public void A_failed_show_is_logged_and_changes_nothing_else(AdFormat format, string line)
    {
        using var w = new AdWorld("showfail=1");
        w.StartUp();
        var loads = w.Network.LoadCount(format);

        if (format == AdFormat.Interstitial)
        {
            w.Manager.ShowInterstitial();
        }
        else
        {
            w.Manager.ShowRewardedAd();
        }

        // Well past the one second after which a close would clear the flag, so the values below
        // are settled ones and not a passing state.
        w.Seconds(3);

        Assert.Equal(2, w.Count(line));
        Assert.True(w.Manager.showingAD);
        Assert.Equal(loads, w.Network.LoadCount(format));
        Assert.Null(w.Network.CoveringFormat);
    }

    /// <summary>
    /// Both formats that raise the showing flag must hold back the app open ad. The flag outlasts
    /// the ad by a second, so that coming back right after a close does not bring up another ad.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Returning_within_a_second_of_a_close_shows_no_app_open_ad_and_later_it_does(AdFormat format)
    {
        using var w = new AdWorld();
        w.StartUp();
        if (format == AdFormat.Interstitial)
        {
            w.Manager.ShowInterstitial();
        }
        else
        {
            w.Manager.ShowRewardedAd(() => { });
        }

        w.Frames(1);
        Assert.Equal(format, w.Network.CoveringFormat);
        w.Network.CloseCoveringAd();
        w.Frames(1);

        // Half a second is 30 frames. With the frame after the close and the two for leaving and
        // returning, that makes 33 of the 60 frames, so the flag is still up when the window is
        // restored.
        w.Seconds(0.5f);
        w.BackgroundAndReturn();
        Assert.Null(w.Network.CoveringFormat);
        Assert.Equal(0, w.Network.ShowCount(AdFormat.AppOpen));

        // Another 30 frames bring the total to 63, past the second, so the flag is down before the
        // next try.
        w.Seconds(0.5f);
        Assert.False(w.Manager.showingAD);
        // The two halves of BackgroundAndReturn are written out here to look in between:
        // minimising shows nothing, and the ad comes with the restore.
        w.Engine.SetMinimised(true);
        w.Frames(1);
        Assert.Null(w.Network.CoveringFormat);

        w.Engine.SetMinimised(false);
        w.Frames(1);
        Assert.Equal(AdFormat.AppOpen, w.Network.CoveringFormat);
        Assert.Equal(1, w.Network.ShowCount(AdFormat.AppOpen));
        Assert.Equal(2, w.Count("App open ad opened."));
        // An app open ad does not raise the showing flag, unlike the other two formats.
        Assert.False(w.Manager.showingAD);

        // Counted before the close because start-up has already written this line; one new request
        // adds two. The load count of 2 is the start-up load plus this one, so the return that was
        // held back loaded nothing.
        var requests = w.Count("Requesting App Open ad.");
        w.Network.CloseCoveringAd();
        w.Frames(2);
        Assert.Equal(requests + 2, w.Count("Requesting App Open ad."));
        Assert.Equal(2, w.Count("App open ad closed."));
        Assert.Equal(2, w.Network.LoadCount(AdFormat.AppOpen));
    }

    [Fact]
    public void Switching_windows_pauses_and_resumes_but_only_a_restore_after_minimising_shows_the_app_open_ad()
    {
        using var w = new AdWorld();
        w.StartUp();
        Assert.True(w.Manager.IsAppOpenAdAvailable());
        var pauses = new List<bool>();
        var listener = w.Engine.CreateObject("PauseListener").AddComponent<PauseListener>();
        listener.Heard = pauses;

        // Losing and regaining focus alone, as when switching windows, must reach components as a
        // pause and a resume without counting as a return to the app.
        for (var i = 0; i < 3; i++)
        {
            w.Backend.Raise(WindowEvent.FocusLost);
            w.Frames(1);
            w.Backend.Raise(WindowEvent.FocusGained);
            w.Frames(1);
        }

        Assert.Equal([true, false, true, false, true, false], pauses);
        Assert.Null(w.Network.CoveringFormat);
        Assert.Equal(0, w.Network.ShowCount(AdFormat.AppOpen));

        // A minimised window loses focus too; coming back, the restore shows the ad once.
        pauses.Clear();
        // Both events are raised before a single frame runs, and the listener must hear one pause
        // rather than two. The same goes for the two events on the way back.
        w.Backend.Raise(WindowEvent.FocusLost);
        w.Backend.Raise(WindowEvent.Minimised);
        w.Frames(1);
        w.Backend.Raise(WindowEvent.FocusGained);
        w.Backend.Raise(WindowEvent.Restored);
        w.Frames(1);
        Assert.Equal([true, false], pauses);
        Assert.Equal(AdFormat.AppOpen, w.Network.CoveringFormat);
        Assert.Equal(1, w.Network.ShowCount(AdFormat.AppOpen));
    }

    private sealed class PauseListener : Component
    {
        /// <summary>
        /// Null until the test assigns its list, after the component has been added; a pause heard
        /// before that is dropped.
        /// </summary>
        public List<bool>? Heard { get; set; }

        public override void OnApplicationPause(bool paused) => Heard?.Add(paused);
    }

    [Fact]
    public void A_destroyed_app_open_ad_is_not_shown_on_return_and_no_load_starts()
    {
        using var w = new AdWorld();
        w.StartUp();
        // Held separately because destroying clears the manager's property, and the ad object
        // itself must also refuse to be shown.
        var held = w.Manager.appOpenAd;
        Assert.True(w.Manager.IsAppOpenAdAvailable());

        w.Manager.DestroyAppOpenAd();
        w.BackgroundAndReturn();
        w.Seconds(2);

        Assert.Null(w.Manager.appOpenAd);
        Assert.False(w.Manager.IsAppOpenAdAvailable());
        Assert.False(held!.CanShowAd());
        Assert.Null(w.Network.CoveringFormat);
        // The one load is from start-up. A return that finds no ad neither shows nor requests one.
        Assert.Equal(1, w.Network.LoadCount(AdFormat.AppOpen));
    }

    /// <summary>The active holder decides the edge, whatever the manager's own setting says.</summary>
    [Theory]
    [InlineData(-32f, ADManager.BannerPositionEnum.Bottom, 0f)]
    [InlineData(0f, ADManager.BannerPositionEnum.Top, 750f)]
    public void The_banner_sits_on_the_active_holders_edge_and_hiding_it_lasts_until_the_next_request(float cameraX, ADManager.BannerPositionEnum position, float y)
    {
        // At x = -32 the top holder is active and the strip starts at y = 0; at x = 0 the bottom
        // one is, and it starts at 750, which is 50 above the lower edge of an 800-high view. Each
        // row gives the manager the opposite setting, so a pass cannot come from that setting.
        using var w = new AdWorld(cameraX: cameraX);
        w.Manager.BannerPosition = position;
        w.StartUp();
        Assert.Equal(y, w.Network.VisibleBannerRect(500, 800)?.y);

        w.Manager.HideBanner();
        // Showing after hiding brings nothing back: the view is gone, and only a new request
        // creates another.
        w.Manager.ShowBanner();
        w.Seconds(1);
        Assert.Null(w.Manager.bannerView);
        Assert.Equal(0, w.Network.VisibleBannerCount);

        // Requesting twice in a row checks that the second banner replaces the first. Three views
        // have been created, one at start-up and two here, yet one is visible.
        w.Manager.RequestBanner();
        w.Manager.RequestBanner();
        w.Seconds(1);
        Assert.Equal(1, w.Network.VisibleBannerCount);
        Assert.Equal(3, w.Network.BannerViewsCreated);
        Assert.Equal(y, w.Network.VisibleBannerRect(500, 800)?.y);
    }

    [Fact]
    public void Banner_clicks_and_its_page_are_logged()
    {
        using var w = new AdWorld();
        w.StartUp();
        var strip = w.Network.VisibleBannerRect(500, 800)!.Value;

        w.Tap(strip.x + 10, strip.y + 10);
        w.Network.CloseCoveringAd();
        w.Frames(2);

        Assert.Equal(2, w.Count("Banner ad recorded a click."));
        Assert.Equal(2, w.Count("Banner ad opening."));
        Assert.Equal(2, w.Count("Banner ad closed."));
        // The tap landed on the banner, so the game's own input must not see the release.
        // Otherwise a click on an ad would also press whatever lies beneath it.
        Assert.Equal(0, w.Probe.Releases);
    }

    [Fact]
    public void A_scene_reload_leaves_one_manager_and_one_interstitial_controller_and_starts_nothing_again()
    {
        using var w = new AdWorld(showInterstitialEach: 3);
        w.StartUp();
        var manager = w.Manager;
        var control = Assert.Single(w.Engine.FindObjectsOfType<AdsInterstitialControl>());

        // The scene description holds a manager and a controller of its own, so a reload meets the
        // survivors with fresh copies. The copies have to give way without initialising the
        // network or loading ads again.
        for (var i = 0; i < 3; i++)
        {
            w.Engine.RequestReload();
            w.Frames(2);
        }

        w.Seconds(2);
        Assert.Same(manager, Assert.Single(w.Engine.FindObjectsOfType<ADManager>()));
        Assert.Same(manager, ADManager.Instance(w.World));
        Assert.False(manager.IsDestroyed);
        Assert.Same(control, Assert.Single(w.Engine.FindObjectsOfType<AdsInterstitialControl>()));
        Assert.Equal(3, w.Run.staticShowInterstitialEach);
        Assert.Single(w.Engine.FindObjectsOfType<AdsVideo>());
        Assert.Equal(1, w.Network.InitializeCount);
        Assert.Equal(1, w.Network.BannerViewsCreated);
        Assert.Equal(1, w.Network.LoadCount(AdFormat.Interstitial));
        Assert.Equal(2, w.Count("Initialization complete."));

        // The same rule for a manager added by hand while one is registered: it destroys itself
        // and the registered one stays.
        var second = w.Engine.CreateObject("ADManager");
        var extra = second.AddComponent(new ADManager());
        w.Seconds(1);
        Assert.True(extra.IsDestroyed);
        Assert.Same(manager, ADManager.Instance(w.World));
        Assert.Equal(1, w.Network.InitializeCount);
    }

    [Fact]
    public void Instance_takes_the_first_manager_in_the_scene_when_none_is_registered_and_keeps_it_through_reloads()
    {
        using var w = new AdWorld();
        var found = w.Engine.FindObjectOfType<ADManager>()!;
        // Clears the registration and the survival mark directly, so that Instance has to search
        // the scene and must set the mark again itself.
        w.Run.adManager = null;
        found.gameObject.SurvivesReload = false;

        Assert.Same(found, ADManager.Instance(w.World));
        Assert.True(found.gameObject.SurvivesReload);
        Assert.Same(found, ADManager.Instance(w.World));
    }

    /// <summary>
    /// Drives each ad path with nothing to show and checks that no step fails, no error is logged,
    /// taps still reach the game and the coins stay at 40.
    /// </summary>
    [Fact]
    public void With_no_fill_the_failed_loads_are_logged_and_the_game_plays_on()
    {
        using var w = new AdWorld("fill=0");
        var failures = 0;
        // Failures inside a step are reported through this event, so they are counted here and
        // checked at the end.
        w.Engine.StepFailed += _ => failures++;
        w.Store.SetInt("coinsPlayer", 40);
        w.StartUp();

        // The level count starts at 1, so this tap brings it to 2, the default threshold, and the
        // manager is asked for an interstitial.
        w.NextLevelTap();
        w.Video.ADInitialize();
        w.Seconds(2);
        w.Tap(250, 400);
        w.BackgroundAndReturn();
        w.Seconds(8);

        // Four lines are two failed loads: one from start-up and one started by the request to
        // show. Banner and app open stay at two, because returning to the app does not start
        // another load.
        Assert.Equal(4, w.Count("Rewarded ad failed to load."));
        Assert.Equal(2, w.Count("App open ad failed to load."));
        Assert.Equal(2, w.Count("Banner ad failed to load with error: No fill."));
        Assert.Equal(4, w.Count("Interstitial ad failed to load."));
        Assert.Equal(2, w.Count("Rewarded ad is not ready yet."));
        Assert.Equal(0, failures);
        Assert.DoesNotContain(w.LineDetails, l => l.Level == LogLevel.Error);
        Assert.Equal(1, w.Probe.Releases);
        Assert.Null(w.Network.CoveringFormat);
        Assert.Equal(0, w.Network.VisibleBannerCount);
        Assert.Equal(40, w.Store.GetInt("coinsPlayer"));
        Assert.False(w.Manager.showingAD);
        Assert.True(w.Engine.RunFrame());
    }
}
