namespace PicQuiz.Platform.Ads;

/// <summary>
/// An advertising network as the game sees it: start-up, requests, banners and full-screen ads.
/// </summary>
/// <remarks>
/// Every method is called from the main loop. Completions, events and rewards may arrive on any thread,
/// as they do from a real network; a handler that touches the scene moves its work onto the main loop
/// (<see cref="RunOnMainLoop"/>).
/// </remarks>
public interface IAdNetwork
{
    /// <summary>Whether the network pauses the app while one of its full-screen ads covers it.</summary>
    bool PauseAppInBackground { get; set; }

    /// <summary>Settings for every later request.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Queues an action (from any thread); the main loop runs queued actions in order on its next frame.</summary>
    void RunOnMainLoop(Action action);

    /// <summary>A default request: no keywords, no extras.</summary>
    AdRequest NewAdRequest();

    /// <summary>Makes a banner view on one edge of the window; it shows nothing until it is loaded.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial. The completion gets the ad, or an error, or neither (no ad to serve).</summary>
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion);

    /// <summary>Loads a rewarded ad. The completion gets the ad, or an error, or neither (no ad to serve).</summary>
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion);

    /// <summary>Loads an app-open ad. The completion gets the ad, or an error, or neither (no ad to serve).</summary>
    void LoadAppOpen(string unitId, AdOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> completion);
}
