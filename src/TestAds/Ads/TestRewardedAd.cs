/*
 * Goes through the same full-screen call as its sibling ads, but hands over a reward callback that
 * must not be null.
 */
namespace PicQuiz.Platform.Ads;

internal sealed class TestRewardedAd : TestFullScreenAd, IRewardedAd
{
    public TestRewardedAd(TestAdNetwork network, string unitId)
        : base(network, AdFormat.Rewarded, unitId)
    {
    }

    public void Show(Action<Reward> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        Network.ShowFullScreen(this, onReward);
    }
}
