namespace PicQuiz.Platform.Ads;

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onReward"/> runs when the viewer has earned the reward.</summary>
    void Show(Action<Reward> onReward);
}
