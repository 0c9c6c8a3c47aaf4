/*
 * Follows a rewarded video from the offer to the coins it pays. The tests start the video through
 * the offer or the manager, let the test network grant or refuse the reward, and then read the
 * stored coins, the menu and game counters and the log. The payout comes a second after the game
 * handles the reward, so the tests check both sides of that delay. They also cover a reward
 * reported twice, a show that cannot happen, a show without a callback and an offer destroyed
 * before the payout.
 */
using PicQuiz.Game.ads;
using PicQuiz.Game.game;
using PicQuiz.Platform.Ads;

namespace PicQuiz.Game.Tests.Ads;

public class AdsVideoTests
{
    private const string Ignored = "Rewarded ad reported its reward again; ignored.";

    [Theory]
    [InlineData("", false)]
    [InlineData("", true)]
    [InlineData("thread=other", false)]
    [InlineData("thread=other", true)]
    public void One_earned_reward_pays_the_video_coins_exactly_once_a_second_later_into_the_store_and_both_counters(string settings, bool rewardTwice)
    {
        using var w = new AdWorld(settings, coinsEarnedByVideo: 25);
        w.Network.Faults.RewardTwice = rewardTwice;
        w.Store.SetInt("coinsPlayer", 100);
        w.StartUp();

        w.Video.ADInitialize();
        w.RunUntil(() => w.Network.RewardsGranted > 0);
        // The network's count rises when it grants the reward, which with thread=other can be
        // before the main loop hears of it. The log line marks the handling, and the second is
        // measured from there.
        w.RunUntil(() => w.Count("Rewarded ad granted a reward: 10") > 0, 3);

        // 0.9 seconds falls just short of the delay and the 0.2 that follow pass it at 1.1, so the
        // payout is pinned between the two checks.
        w.Seconds(0.9f);
        Assert.Equal(100, w.Store.GetInt("coinsPlayer"));
        Assert.False(w.Run.addCoinsLog);

        w.Seconds(0.2f);
        Assert.Equal(125, w.Store.GetInt("coinsPlayer"));
        Assert.Equal("125", w.MenuCounter);
        Assert.Equal("125", w.GameCounter);
        Assert.True(w.Run.addCoinsLog);

        // Closing the ad after the payout must not pay again, hence the repeated check of 125.
        w.Network.CloseCoveringAd();
        w.Seconds(3);
        Assert.Equal(125, w.Store.GetInt("coinsPlayer"));
        Assert.Equal(2, w.Count("Rewarded ad granted a reward: 10"));
        Assert.Equal(rewardTwice ? 1 : 0, w.Count(Ignored));
        // The network counts the repeated report as a second grant, yet the coins rise by 25 once
        // and the reward line is logged for one reward.
        Assert.Equal(rewardTwice ? 2 : 1, w.Network.RewardsGranted);
    }

    [Theory]
    [InlineData("fill=0", true)]
    [InlineData(null, false)]
    public void A_rewarded_show_that_cannot_happen_says_so_loads_again_and_pays_nothing(string? settings, bool afterStartUp)
    {
        using var w = new AdWorld(settings, coinsEarnedByVideo: 25);
        w.Store.SetInt("coinsPlayer", 7);
        // Two ways to have no ad: 90 frames finish start-up but fill=0 gives nothing to show, and
        // 5 frames are too early for an ad to be ready.
        w.Frames(afterStartUp ? 90 : 5);
        var loads = w.Network.LoadCount(AdFormat.Rewarded);

        w.Video.ADInitialize();
        w.Frames(1);
        Assert.Equal(2, w.Count("Rewarded ad is not ready yet."));
        // The refused show itself asks for a new ad, so exactly one load is added to the count
        // taken before it.
        Assert.Equal(loads + 1, w.Network.LoadCount(AdFormat.Rewarded));
        Assert.False(w.Manager.showingAD);

        w.Seconds(8);
        Assert.Null(w.Network.CoveringFormat);
        Assert.Equal(0, w.Network.RewardsGranted);
        Assert.Equal(7, w.Store.GetInt("coinsPlayer"));
        // The 7 coins were written straight to the store, so the counters still read "0"; a payout
        // would have rewritten them, as it does in the test above.
        Assert.Equal("0", w.MenuCounter);
        Assert.Equal("0", w.GameCounter);
        Assert.False(w.Run.addCoinsLog);
    }

    [Theory]
    [InlineData("rewardamount=10", "Rewarded ad granted a reward: 10")]
    [InlineData("rewardamount=2.5", "Rewarded ad granted a reward: 2.5")]
    [InlineData("rewardamount=0.1", "Rewarded ad granted a reward: 0.1")]
    public void The_reward_line_writes_the_amount_in_short_form_and_the_show_without_callback_pays_no_coins(string settings, string line)
    {
        using var w = new AdWorld(settings + ",rewardtime=1,autoclose=0.5");
        w.Store.SetInt("coinsPlayer", 3);
        w.StartUp();

        w.Manager.ShowRewardedAd();
        Assert.True(w.Manager.showingAD);
        // The reward comes after 1 second and the ad closes 0.5 later, so 3 seconds also leave
        // time for the next rewarded ad to load.
        w.Seconds(3);

        Assert.Equal(2, w.Count(line));
        Assert.Equal(2, w.Count("Rewarded ad closed."));
        Assert.Equal(3, w.Store.GetInt("coinsPlayer"));
        Assert.False(w.Manager.showingAD);
        Assert.True(w.Manager.isRewardedLoaded());
    }

    /// <summary>The offer goes while the video plays, or in the second between the reward and the payout.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reward_pays_once_when_the_offer_is_gone_before_the_payout(bool afterTheReward)
    {
        using var w = new AdWorld("rewardtime=1", coinsEarnedByVideo: 30);
        w.StartUp();
        var video = w.Video;

        video.ADInitialize();
        if (afterTheReward)
        {
            w.RunUntil(() => w.Network.RewardsGranted > 0);
            w.RunUntil(() => w.Count("Rewarded ad granted a reward: 10") > 0, 3);
            Assert.Equal(0, w.Store.GetInt("coinsPlayer"));
        }

        // The pending payout must not depend on the offer's object, which is gone from here on;
        // the 30 coins still have to arrive, and once.
        w.Engine.Destroy(video.gameObject);
        w.Seconds(3);
        w.Network.CloseCoveringAd();
        w.Seconds(3);

        Assert.Equal(30, w.Store.GetInt("coinsPlayer"));
        Assert.Equal("30", w.MenuCounter);
        Assert.Equal("30", w.GameCounter);
    }
}
