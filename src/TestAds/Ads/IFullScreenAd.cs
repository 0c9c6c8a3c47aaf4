namespace PicQuiz.Platform.Ads;

/// <summary>What interstitial, rewarded and app-open ads have in common.</summary>
public interface IFullScreenAd
{
    event Action? FullScreenOpened;

    event Action? FullScreenClosed;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action<AdError>? FailedToShow;

    event Action<AdValue>? Paid;

    /// <summary>True while the ad is loaded, not shown yet and not destroyed.</summary>
    bool CanShowAd();

    void Destroy();
}
