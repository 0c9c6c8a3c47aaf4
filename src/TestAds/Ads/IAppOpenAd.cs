/*
 * Lets an app-open ad be shown, with the outcome reported through inherited events.
 */
namespace PicQuiz.Platform.Ads;

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
