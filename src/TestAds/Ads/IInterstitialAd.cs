/*
 * Lets an ad from LoadInterstitial be shown, without the reward callback IRewardedAd takes.
 */
namespace PicQuiz.Platform.Ads;

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}
