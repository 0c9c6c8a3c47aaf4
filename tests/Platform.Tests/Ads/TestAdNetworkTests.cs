/*
 * Tests the test ad network frame by frame: loading, banners, full-screen ads, rewards, delivery
 * threads and the faults it can be told to make. Each test builds a NetworkRig from a settings
 * string, starts loads or shows, runs a number of frames and then reads the recorded events, the
 * render list or the network's counters. Time is engine time at 60 frames a second, so a latency
 * of 0.5 means 30 frames. Random outcomes come from a seed, which keeps the measured shares
 * repeatable.
 */
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Ads;

public class TestAdNetworkTests
{
    [Theory]
    [InlineData(AdFormat.Interstitial, "latency=0.5", 30)]
    [InlineData(AdFormat.Rewarded, "latency=0.25", 15)]
    [InlineData(AdFormat.AppOpen, "latency=1", 60)]
    [InlineData(AdFormat.Interstitial, null, 30)]
    public void A_load_completes_once_its_latency_has_passed_on_the_engine_clock(AdFormat format, string? settings, int frames)
    {
        using var rig = new NetworkRig(settings);
        // Frame counts start at 0, so -1 stands for not completed.
        long completedAt = -1;
        IFullScreenAd? loaded = null;
        void Done(IFullScreenAd? ad)
        {
            loaded = ad;
            completedAt = rig.Engine.FrameCount;
        }

        var request = rig.Network.NewAdRequest();
        switch (format)
        {
            case AdFormat.Interstitial:
                rig.Network.LoadInterstitial("unit", request, (ad, _) => Done(ad));
                break;
            case AdFormat.Rewarded:
                rig.Network.LoadRewarded("unit", request, (ad, _) => Done(ad));
                break;
            default:
                rig.Network.LoadAppOpen("unit", AdOrientation.Portrait, request, (ad, _) => Done(ad));
                break;
        }

        // With a latency of 0.5 nothing may arrive in 29 frames. The 30th delivers, and FrameCount
        // still reads 29 while it runs.
        rig.Frames(frames - 1);
        Assert.Equal(-1, completedAt);

        rig.Frames(1);
        Assert.Equal(frames - 1, completedAt);
        Assert.NotNull(loaded);
        Assert.True(loaded.CanShowAd());
        Assert.Equal(1, rig.Network.LoadCount(format));
    }

    /// <summary>
    /// The fill share applies to the loads that did not fail: fill 0.9 with error 0.5 gives 0.9 *
    /// 0.5 = 0.45 ads, and 0.5 with 0.2 gives 0.4.
    /// </summary>
    [Theory]
    [InlineData("fill=1", 1.0, 0.0)]
    [InlineData("fill=0", 0.0, 0.0)]
    [InlineData("error=1", 0.0, 1.0)]
    [InlineData("fill=0.5,error=0.2", 0.4, 0.2)]
    [InlineData("fill=0.9,error=0.5", 0.45, 0.5)]
    public void Loads_fill_fail_or_bring_nothing_in_the_set_shares(string settings, double adShare, double errorShare)
    {
        const int loads = 400;
        using var rig = new NetworkRig(settings + ",latency=0.1,seed=5");
        int ads = 0, errors = 0, empty = 0;
        for (var i = 0; i < loads; i++)
        {
            rig.Network.LoadInterstitial("unit", rig.Network.NewAdRequest(), (ad, error) =>
            {
                if (error != null)
                {
                    Assert.Null(ad);
                    Assert.False(string.IsNullOrEmpty(error.Message));
                    errors++;
                }
                else if (ad != null)
                {
                    ads++;
                }
                else
                {
                    // Neither ad nor error: the network simply had nothing to offer.
                    empty++;
                }
            });
        }

        // A latency of 0.1 is 6 frames, so ten are enough for all the loads.
        rig.Frames(10);

        // A lost or repeated completion would upset this sum.
        Assert.Equal(loads, ads + errors + empty);
        // The tolerance of 0.08 is 32 of 400 loads: for a share of 0.4, between 128 and 192 ads
        // pass.
        Assert.InRange(ads / (double)loads, adShare - 0.08, adShare + 0.08);
        Assert.InRange(errors / (double)loads, errorShare - 0.08, errorShare + 0.08);
    }

    [Fact]
    public void The_same_seed_makes_the_same_choices_and_another_seed_other_ones()
    {
        static string Outcomes(int seed)
        {
            using var rig = new NetworkRig($"fill=0.5,error=0.2,showfail=0.5,latency=0.1,seed={seed}");
            var outcomes = new char[60];
            for (var i = 0; i < outcomes.Length; i++)
            {
                // The callbacks run after the loop. Without a copy they would share i, which is 60
                // by then and outside the array.
                var at = i;
                rig.Network.LoadRewarded("unit", rig.Network.NewAdRequest(), (ad, error) => outcomes[at] = error != null ? 'E' : ad != null ? 'A' : '-');
            }

            rig.Frames(10);
            return new string(outcomes);
        }

        Assert.Equal(Outcomes(7), Outcomes(7));
        // Sixty loads with three possible outcomes make it very unlikely that two seeds agree by
        // chance.
        Assert.NotEqual(Outcomes(7), Outcomes(8));
    }

    [Fact]
    public void An_empty_unit_id_fails_with_an_error_even_on_a_healthy_network()
    {
        // The default settings do bring ads, so the failure can only come from the unit id.
        using var rig = new NetworkRig();
        AdError? failure = null;
        rig.Network.LoadInterstitial("", rig.Network.NewAdRequest(), (_, e) => failure = e);
        rig.Seconds(1);

        Assert.NotNull(failure);
        Assert.Contains("unit id", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The strip is 320x50 in a window 500 wide and grows with the width. At 1000 it is 640x100,
    /// centred at (1000 - 640) / 2 = 180, and at the bottom of a height of 900 it starts at 800.
    /// </summary>
    [Theory]
    [InlineData(500, 800, AdPosition.Top, 90, 0, 320, 50)]
    [InlineData(500, 800, AdPosition.Bottom, 90, 750, 320, 50)]
    [InlineData(1000, 900, AdPosition.Bottom, 180, 800, 640, 100)]
    [InlineData(250, 400, AdPosition.Top, 45, 0, 160, 25)]
    public void A_banner_is_a_labelled_strip_on_its_edge_scaled_with_the_window_width(int w, int h, AdPosition position, float x, float y, float bw, float bh)
    {
        using var rig = new NetworkRig(null, w, h);
        var banner = rig.Network.CreateBanner("unit", AdSize.Banner, position);
        var expected = new Rect(x, y, bw, bh);
        banner.LoadAd(rig.Network.NewAdRequest());
        banner.Show();

        // Show was called, but the load is still on its way, so nothing may be drawn yet.
        rig.Frames(1);
        Assert.DoesNotContain(rig.Engine.LastRenderList.Items.ToArray(), c => c.Kind == DrawKind.Quad && c.Dest == expected);

        rig.Seconds(1);
        var drawn = rig.Engine.LastRenderList.Items.ToArray();
        Assert.Contains(drawn, c => c.Kind == DrawKind.Quad && c.Dest == expected);
        // The label is laid out over the same rectangle as the strip.
        Assert.Contains(drawn, c => c.Kind == DrawKind.Text && c.Text == "Test ad" && c.Dest == expected);
        Assert.Equal(expected, rig.Network.VisibleBannerRect(w, h));

        // Destroying the banner has to take it off the screen and out of the visible count.
        banner.Destroy();
        rig.Frames(1);
        Assert.DoesNotContain(rig.Engine.LastRenderList.Items.ToArray(), c => c.Kind == DrawKind.Quad && c.Dest == expected);
        Assert.Equal(0, rig.Network.VisibleBannerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_banner_reports_its_impression_and_earnings_once_it_is_both_loaded_and_shown(bool showBeforeLoad)
    {
        using var rig = new NetworkRig();
        var banner = rig.Network.CreateBanner("unit", AdSize.Banner, AdPosition.Top);
        rig.Record(banner, "b");
        banner.LoadAd(rig.Network.NewAdRequest());
        if (showBeforeLoad)
        {
            banner.Show();
        }

        // One second is longer than the default latency, so the load is over. Without a Show,
        // Loaded is then the only event.
        rig.Seconds(1);
        Assert.Equal(showBeforeLoad ? ["b:Loaded", "b:Impression", "b:Paid USD 1000"] : ["b:Loaded"], rig.Events);

        // Repeated calls must not count again: impression and payment come once per load, however
        // often the banner is shown.
        banner.Show();
        banner.Show();
        rig.Seconds(1);
        Assert.Equal(["b:Loaded", "b:Impression", "b:Paid USD 1000"], rig.Events);
    }

    [Fact]
    public void A_banner_without_fill_fails_to_load_and_a_destroyed_one_reports_nothing()
    {
        using var rig = new NetworkRig("fill=0");
        var empty = rig.Network.CreateBanner("unit", AdSize.Banner, AdPosition.Top);
        var gone = rig.Network.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        rig.Record(empty, "empty");
        rig.Record(gone, "gone");
        empty.LoadAd(rig.Network.NewAdRequest());
        gone.LoadAd(rig.Network.NewAdRequest());
        // Destroyed while its load is still pending, so even the failure that would follow has to
        // be swallowed.
        gone.Destroy();

        rig.Seconds(1);

        Assert.Equal(["empty:LoadFailed " + TestAdNetwork.NoFillMessage], rig.Events);
    }

    [Fact]
    public void A_tap_on_the_banner_records_a_click_opens_its_page_and_does_not_reach_the_game()
    {
        using var rig = new NetworkRig();
        var banner = rig.Network.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        rig.Record(banner, "b");
        banner.LoadAd(rig.Network.NewAdRequest());
        banner.Show();
        rig.Seconds(1);
        // The rectangle is null while no banner is visible, so it is read after the load has
        // finished.
        var strip = rig.Network.VisibleBannerRect(500, 800)!.Value;

        rig.Tap(strip);
        rig.Frames(1);

        // The overlay has to take both edges; a release alone could already press a button in the
        // game.
        Assert.Equal(0, rig.Probe.Presses + rig.Probe.Releases);
        Assert.Equal(AdFormat.Banner, rig.Network.CoveringFormat);
        Assert.Equal(["b:Loaded", "b:Impression", "b:Paid USD 1000", "b:Clicked", "b:Opened"], rig.Events);

        rig.Tap(TestAdNetwork.FullScreenLayout(500, 800).Close);
        rig.Frames(1);
        Assert.Null(rig.Network.CoveringFormat);
        Assert.Equal("b:Closed", rig.Events[^1]);

        rig.Tap(250, 400);
        // The count covers the whole test, so exactly one release also shows that the tap on the
        // close button did not reach the game.
        Assert.Equal(1, rig.Probe.Releases);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.AppOpen)]
    public void A_full_screen_ad_covers_the_game_records_clicks_and_closes_from_its_button(AdFormat format)
    {
        using var rig = new NetworkRig();
        IFullScreenAd ad;
        if (format == AdFormat.Interstitial)
        {
            var i = rig.LoadedInterstitial();
            rig.Record(i, "ad");
            i.Show();
            ad = i;
        }
        else
        {
            var a = rig.LoadedAppOpen();
            rig.Record(a, "ad");
            a.Show();
            ad = a;
        }

        // The ad is used up as soon as Show is called, before any frame has run.
        Assert.False(ad.CanShowAd());
        rig.Frames(1);
        Assert.Equal(format, rig.Network.CoveringFormat);
        Assert.True(rig.Network.CanCloseCoveringAd);
        Assert.Equal(["ad:Opened", "ad:Impression", "ad:Paid USD 1000"], rig.Events);
        var drawn = rig.Engine.LastRenderList.Items.ToArray();
        Assert.Contains(drawn, c => c.Kind == DrawKind.Quad && c.Dest == new Rect(0, 0, 500, 800));
        Assert.Contains(drawn, c => c.Kind == DrawKind.Text && c.Text == "X");

        var (card, close) = TestAdNetwork.FullScreenLayout(500, 800);
        // The first tap lands inside the card, 20 px from its left edge, and counts as a click.
        // The second, in the corner of the window, must do nothing, so the count stays at one.
        rig.Tap(card.x + 20, card.y + (card.height / 2));
        rig.Tap(5, 5);
        Assert.Equal(format, rig.Network.CoveringFormat);
        Assert.Equal(1, rig.Network.ClickCount(format));

        rig.Tap(close);
        rig.Frames(1);
        Assert.Null(rig.Network.CoveringFormat);
        Assert.Equal(["ad:Opened", "ad:Impression", "ad:Paid USD 1000", "ad:Clicked", "ad:Closed"], rig.Events);
        Assert.Equal(0, rig.Probe.Presses + rig.Probe.Releases);

        // The same point that clicked the ad before now belongs to the game again.
        rig.Tap(card.x + 20, card.y + (card.height / 2));
        Assert.Equal(1, rig.Probe.Releases);
    }

    [Theory]
    [InlineData(null, 5f, 10.0)]
    [InlineData("rewardtime=2,rewardamount=2.5", 2f, 2.5)]
    public void A_rewarded_ad_counts_down_grants_its_reward_and_only_then_offers_its_close_button(string? settings, float rewardTime, double amount)
    {
        using var rig = new NetworkRig(settings);
        var ad = rig.LoadedRewarded();
        rig.Record(ad, "r");
        var rewards = new List<Reward>();
        ad.Show(rewards.Add);
        var (_, close) = TestAdNetwork.FullScreenLayout(500, 800);

        // Stops half a second before the reward, so the countdown must read about 0.5.
        rig.Seconds(rewardTime - 0.5f);
        Assert.Empty(rewards);
        Assert.False(rig.Network.CanCloseCoveringAd);
        Assert.InRange(rig.Network.RewardCountdown, 0.4f, 0.6f);
        // The button's place is tapped before the button is offered; the ad has to stay open.
        rig.Tap(close);
        Assert.Equal(AdFormat.Rewarded, rig.Network.CoveringFormat);

        // Together with the two frames of the tap this passes the end of the countdown: 270 + 2 +
        // 30 = 302 frames against 300 for five seconds.
        rig.Seconds(0.5f);
        var reward = Assert.Single(rewards);
        Assert.Equal(amount, reward.Amount);
        Assert.Equal("coins", reward.Type);
        Assert.True(rig.Network.CanCloseCoveringAd);
        Assert.Contains(rig.Engine.LastRenderList.Items.ToArray(), c => c.Kind == DrawKind.Text && c.Text == "Reward granted");

        rig.Tap(close);
        Assert.Null(rig.Network.CoveringFormat);
        Assert.Equal("r:Closed", rig.Events[^1]);
        // Closing the ad must not grant the reward a second time.
        Assert.Single(rewards);
    }

    /// <summary>
    /// For a rewarded ad the countdown comes first: 2 seconds of it and 1 of autoclose make 180
    /// frames. With no countdown and 0.5 seconds it is 30.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, "autoclose=1", 60)]
    [InlineData(AdFormat.Rewarded, "autoclose=1,rewardtime=2", 180)]
    [InlineData(AdFormat.Rewarded, "autoclose=0.5,rewardtime=0", 30)]
    public void Autoclose_closes_full_screen_ads_that_long_after_their_close_button_appears(AdFormat format, string settings, int frames)
    {
        using var rig = new NetworkRig(settings);
        var rewards = 0;
        if (format == AdFormat.Interstitial)
        {
            var ad = rig.LoadedInterstitial();
            rig.Record(ad, "ad");
            ad.Show();
        }
        else
        {
            var ad = rig.LoadedRewarded();
            rig.Record(ad, "ad");
            ad.Show(_ => rewards++);
        }

        // The frames spent on loading came before Show and don't count. The ad must cover the game
        // up to the last frame before its time.
        rig.Frames(frames - 1);
        Assert.Equal(format, rig.Network.CoveringFormat);

        rig.Frames(1);
        Assert.Null(rig.Network.CoveringFormat);
        Assert.Equal("ad:Closed", rig.Events[^1]);
        Assert.Equal(format == AdFormat.Rewarded ? 1 : 0, rewards);
    }

    [Fact]
    public void Closing_a_rewarded_ad_before_the_countdown_ends_grants_nothing()
    {
        using var rig = new NetworkRig();
        var ad = rig.LoadedRewarded();
        var rewards = 0;
        ad.Show(_ => rewards++);
        rig.Seconds(1);

        Assert.True(rig.Network.CloseCoveringAd());
        // Runs well past the five seconds the countdown would have taken, so a reward that was
        // still pending would show up.
        rig.Seconds(6);

        Assert.Equal(0, rewards);
        Assert.Equal(0, rig.Network.RewardsGranted);
    }

    [Fact]
    public void An_ad_shows_once_a_second_show_fails_and_a_destroyed_ad_stays_silent()
    {
        using var rig = new NetworkRig();
        var first = rig.LoadedInterstitial();
        var second = rig.LoadedInterstitial();
        rig.Record(first, "first");
        rig.Record(second, "second");

        first.Show();
        // The first ad still covers the game, so the second is refused with an event and not
        // queued behind it.
        second.Show();
        rig.Frames(1);
        Assert.Contains("second:FailedToShow Another full-screen ad is showing.", rig.Events);
        rig.Network.CloseCoveringAd();
        // Nothing covers the game any more; this time the refusal is because the ad was used
        // before.
        first.Show();
        rig.Frames(1);
        Assert.Equal("first:FailedToShow The ad has already been shown.", rig.Events[^1]);
        Assert.Null(rig.Network.CoveringFormat);

        var third = rig.LoadedInterstitial();
        rig.Record(third, "third");
        third.Destroy();
        Assert.False(third.CanShowAd());
        // Unlike the refusals above, a destroyed ad does not even report that it failed to show.
        third.Show();
        rig.Seconds(1);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("third:", StringComparison.Ordinal));
        Assert.Null(rig.Network.CoveringFormat);
    }

    [Fact]
    public void With_showfail_every_show_fails_with_failed_to_show_and_nothing_covers_the_game()
    {
        using var rig = new NetworkRig("showfail=1");
        // The setting affects shows only; the load still brings an ad.
        var ad = rig.LoadedRewarded();
        rig.Record(ad, "r");
        ad.Show(_ => { });
        rig.Frames(1);

        Assert.Equal(["r:FailedToShow failed to show"], rig.Events);
        Assert.Null(rig.Network.CoveringFormat);
        Assert.Equal(1, rig.Network.ShowFailureCount(AdFormat.Rewarded));
        // A refused show counts as a failure and not as a show.
        Assert.Equal(0, rig.Network.ShowCount(AdFormat.Rewarded));
    }

    [Fact]
    public void Initialisation_completes_in_the_next_step_and_queued_main_loop_actions_run_in_order_on_the_next_frame()
    {
        using var rig = new NetworkRig();
        rig.Network.Initialize(status =>
        {
            Assert.True(status.Ready);
            rig.Note("init");
        });
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // Each action needs its own number, as it runs long after the loop has moved on.
                var n = i;
                rig.Network.RunOnMainLoop(() => rig.Note($"t{t}:{n}"));
            }
        })).ToArray();
        foreach (var w in workers)
        {
            w.Start();
        }

        foreach (var w in workers)
        {
            // Once the workers have ended, all 200 actions are queued, so a single frame can be
            // expected to run them.
            w.Join();
        }

        // Queuing runs nothing by itself, neither here nor on the workers.
        Assert.Empty(rig.Events);

        rig.Frames(1);

        var details = rig.EventDetails;
        // One event from the initialisation and 4 * 50 from the workers.
        Assert.Equal(201, details.Count);
        Assert.Equal("init", details[0].Text);
        Assert.All(details, d => Assert.Equal(rig.MainThread, d.Thread));
        for (var t = 0; t < 4; t++)
        {
            var prefix = $"t{t}:";
            // Order is promised per thread only; the actions of different threads may be mixed.
            var order = details.Where(d => d.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(d => int.Parse(d.Text[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, 50), order);
        }
    }

    [Fact]
    public void Delivery_on_other_threads_comes_from_the_pool_in_order_per_ad_and_loses_nothing()
    {
        const int count = 40;
        using var rig = new NetworkRig("thread=other,latency=0.1,autoclose=0.05,seed=3");
        var completions = 0;
        var ads = new List<IInterstitialAd>();
        for (var i = 0; i < count; i++)
        {
            var at = i;
            rig.Network.LoadInterstitial("unit", rig.Network.NewAdRequest(), (ad, _) =>
            {
                // Completions arrive on pool threads, possibly several at once, so a plain
                // increment could lose some.
                Interlocked.Increment(ref completions);
                // List<T> does not support adding from several threads, so the ads are collected
                // on the main loop. Their order in the list need not follow the order of the
                // loads, which is why each is recorded under its own number.
                rig.Network.RunOnMainLoop(() =>
                {
                    rig.Record(ad!, "ad" + at);
                    ads.Add(ad!);
                });
            });
        }

        rig.Seconds(0.5f);
        Assert.Equal(count, Volatile.Read(ref completions));
        Assert.Equal(count, ads.Count);

        foreach (var ad in ads)
        {
            ad.Show();
            rig.Frames(1);
            rig.Network.ClickCoveringAd();
            // Twelve frames, while autoclose needs three, so the ad is gone before the next one is
            // shown.
            rig.Seconds(0.2f);
        }

        var details = rig.EventDetails;
        // The recorded notifications have to come from other threads; one from the main thread
        // would mean that a delivery was made directly.
        Assert.All(details, d => Assert.NotEqual(rig.MainThread, d.Thread));
        for (var i = 0; i < count; i++)
        {
            var prefix = $"ad{i}:";
            var events = details.Where(d => d.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(d => d.Text[prefix.Length..]);
            // Pool threads could overtake one another, so the order is checked for each ad by
            // itself.
            Assert.Equal(["Opened", "Impression", "Paid USD 1000", "Clicked", "Closed"], events);
        }
    }

    [Fact]
    public void Fault_reward_twice_hands_out_the_reward_twice()
    {
        using var rig = new NetworkRig("rewardtime=1");
        // Set after the rig is built, as faults are switched on through the network and not
        // through the settings string.
        rig.Network.Faults.RewardTwice = true;
        var ad = rig.LoadedRewarded();
        var rewards = 0;
        ad.Show(_ => rewards++);
        // The countdown ends after 60 of these 90 frames, which leaves time for the second grant.
        rig.Seconds(1.5f);

        Assert.Equal(2, rewards);
        Assert.Equal(2, rig.Network.RewardsGranted);
    }

    [Fact]
    public void Fault_close_without_open_reports_the_close_but_no_opening()
    {
        using var rig = new NetworkRig();
        rig.Network.Faults.CloseWithoutOpen = true;
        var ad = rig.LoadedInterstitial();
        rig.Record(ad, "ad");
        ad.Show();
        rig.Frames(1);
        // Closes the ad from code, without a tap on its button.
        rig.Network.CloseCoveringAd();
        rig.Frames(1);

        // The ad did cover the game; only the report of its opening is left out.
        Assert.Equal(["ad:Impression", "ad:Paid USD 1000", "ad:Closed"], rig.Events);
    }

    [Fact]
    public void Fault_bursts_hold_notifications_back_and_hand_them_out_together()
    {
        using var rig = new NetworkRig("latency=0");
        // With no latency the loads would finish in different frames, so arriving together can
        // only come from the burst.
        rig.Network.Faults.BurstSteps = 10;
        rig.Frames(1);
        for (var i = 0; i < 5; i++)
        {
            var at = i;
            rig.Network.LoadRewarded("unit", rig.Network.NewAdRequest(), (_, _) => rig.Note("load" + at));
            rig.Frames(1);
        }

        // Enough frames for the ten steps to pass after the last load.
        rig.Frames(10);

        var frames = rig.EventDetails.Select(d => d.Frame).Distinct().ToList();
        Assert.Equal(5, rig.Events.Count);
        // One distinct frame for five events shows that they were handed out together; the list
        // below shows that their order was kept.
        Assert.Single(frames);
        Assert.Equal(["load0", "load1", "load2", "load3", "load4"], rig.Events);
    }

    [Fact]
    public void After_shutdown_nothing_more_is_delivered()
    {
        using var rig = new NetworkRig("thread=other");
        var calls = 0;
        rig.Network.LoadInterstitial("unit", rig.Network.NewAdRequest(), (_, _) => Interlocked.Increment(ref calls));
        // The load is still waiting for its latency here, so its completion has to be dropped.
        // Disposing the rig calls Shutdown again, so a second call must do no harm.
        rig.Network.Shutdown();
        // The engine keeps running with the stopped network as its overlay. With thread=other each
        // frame also waits for deliveries, so that wait has to succeed after a shutdown too.
        rig.Seconds(1);

        Assert.Equal(0, Volatile.Read(ref calls));
        Assert.Equal(0, rig.Network.PendingDeliveries);
    }
}
