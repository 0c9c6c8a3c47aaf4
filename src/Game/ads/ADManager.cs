using System.Globalization;
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>
/// Talks to the ad network for the whole run: starts it, keeps a banner up and holds one interstitial, one
/// rewarded and one app-open ad ready, reloading each after it was shown. One manager lives for the whole
/// process; the copy each scene reload brings removes itself.
/// </summary>
/// <remarks>
/// The network may report from other threads. Status lines are written at once from wherever they come;
/// everything that stores ad handles, starts loads, runs the reward callback or schedules a timed call is
/// moved onto the main loop first.
/// </remarks>
public sealed class ADManager : Component
{
    public enum BannerPositionEnum
    {
        Top = 0,
        Bottom = 1,
    }

    public BannerPositionEnum BannerPosition = BannerPositionEnum.Top;
    public Action? locacallback;
    public IBannerView? bannerView;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public IAppOpenAd? appOpenAd;
    public string bannerIDAndroid = "ca-app-pub-3940256099942544/6300978111";
    public string interstitialIDAndroid = "ca-app-pub-3940256099942544/1033173712";
    public string rewardedVideoIDAndroid = "ca-app-pub-3940256099942544/5224354917";
    public string appOpenIDAndroid = "ca-app-pub-3940256099942544/3419835294";
    public string bannerIDIOS = "ca-app-pub-3940256099942544/2934735716";
    public string interstitialIDIOS = "ca-app-pub-3940256099942544/4411468910";
    public string rewardedVideoIDIOS = "ca-app-pub-3940256099942544/1712485313";
    public string appOpenIDIOS = "ca-app-pub-3940256099942544/5662855259";
    public string bannerID = "";
    public string interstitialID = "";
    public string rewardedVideoID = "";
    public string appOpenID = "";

    private IAdNetwork? _sdk;
    private Engine? _engine;

    /// <summary>The edge the banner was last placed on by the screen shown, or null before the first placement.</summary>
    private AdPosition? _bannerEdge;

    /// <summary>True from the show of an interstitial or rewarded ad until a second after it closed.</summary>
    public bool showingAD { get; private set; }

    /// <summary>
    /// The kept manager of the world's run; the first one in the scene is taken (and kept through reloads) when
    /// none is yet.
    /// </summary>
    public static ADManager? Instance(World world)
    {
        var run = GameRun.Of(world.Engine);
        if (run.adManager == null || run.adManager.IsDestroyed)
        {
            var found = world.FindObjectOfType<ADManager>();
            if (found != null)
            {
                run.adManager = found;
                world.DontDestroyOnLoad(found.gameObject);
            }
        }

        return run.adManager;
    }

    private IAdNetwork Sdk => _sdk ??= AdsSetup.NetworkFor(World.Engine);

    public override void Awake()
    {
        var run = GameRun.Of(World.Engine);
        if (run.adManager == null || run.adManager.IsDestroyed)
        {
            run.adManager = this;
            World.DontDestroyOnLoad(gameObject);
        }
        else if (run.adManager != this)
        {
            World.Destroy(gameObject);
        }
    }

    public override void Start()
    {
        if (GameRun.Of(World.Engine).adManager != this)
        {
            return;
        }

        bannerID = bannerIDAndroid;
        interstitialID = interstitialIDAndroid;
        rewardedVideoID = rewardedVideoIDAndroid;
        appOpenID = appOpenIDAndroid;

        Sdk.PauseAppInBackground = true;
        Sdk.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = ChildDirectedTreatment.Unspecified });
        Sdk.Initialize(HandleInitCompleteAction);
        _engine = Engine;
        if (_engine != null)
        {
            _engine.RestoredFromMinimised += OnForeground;
        }
    }

    public override void OnDestroy()
    {
        if (_engine != null)
        {
            _engine.RestoredFromMinimised -= OnForeground;
            _engine = null;
        }
    }

    /// <summary>
    /// The foreground rule: the game came back to the foreground, so an app-open ad shows unless an
    /// interstitial or rewarded ad is up or closed less than a second ago. On a desktop that moment is the
    /// window's restore after it was minimised; a change of focus (switching windows) only pauses and
    /// resumes the game and shows nothing.
    /// </summary>
    private void OnForeground()
    {
        if (Instance(World) is { showingAD: false })
        {
            ShowAppOpenAd();
        }
    }

    // ----- start-up -----

    internal void HandleInitCompleteAction(InitializationStatus status)
    {
        _ = status;
        Log.Info("Initialization complete.");
        Sdk.RunOnMainLoop(() =>
        {
            Log.Info("Initialization complete.");
            if (!string.IsNullOrEmpty(bannerID))
            {
                Log.Info("Init Banner");
                RequestBanner();
            }

            if (!string.IsNullOrEmpty(interstitialID))
            {
                Log.Info("Init Interstitial");
                RequestInterstitial();
            }

            if (!string.IsNullOrEmpty(appOpenID))
            {
                Log.Info("Init App Open");
                RequestAppOpen();
            }

            if (!string.IsNullOrEmpty(rewardedVideoID))
            {
                Log.Info("Init Rewarded");
                RequestRewarded();
            }
        });
    }

    internal AdRequest CreateAdRequest() => Sdk.NewAdRequest();

    /// <summary>Writes a status line now and once more from the main loop on its next frame.</summary>
    internal void PrintStatus(string message)
    {
        Log.Info(message);
        Sdk.RunOnMainLoop(() => Log.Info(message));
    }

    // ----- banner -----

    internal void RequestBanner()
    {
        PrintStatus("Requesting Banner ad.");
        bannerView?.Destroy();

        var position = _bannerEdge ?? (BannerPosition == BannerPositionEnum.Top ? AdPosition.Top : AdPosition.Bottom);
        var view = Sdk.CreateBanner(bannerID, AdSize.Banner, position);
        bannerView = view;
        view.Loaded += () => PrintStatus("Banner ad loaded.");
        view.LoadFailed += error => PrintStatus("Banner ad failed to load with error: " + error.Message);
        view.ImpressionRecorded += () => PrintStatus("Banner ad recorded an impression.");
        view.Clicked += () => PrintStatus("Banner ad recorded a click.");
        view.FullScreenOpened += () => PrintStatus("Banner ad opening.");
        view.FullScreenClosed += () => PrintStatus("Banner ad closed.");
        view.Paid += value => PrintStatus(PaidLine("Banner ad received a paid event.", value));
        view.LoadAd(CreateAdRequest());
        view.Show();
    }

    public void ShowBanner() => bannerView?.Show();

    /// <summary>
    /// Puts the banner on the edge whose holder the screen shown keeps free for it (see <see cref="AdsControl"/>);
    /// a banner made later starts there. Until the first call the banner sits where <see cref="BannerPosition"/> says.
    /// </summary>
    public void PlaceBanner(AdPosition position)
    {
        if (_bannerEdge == position)
        {
            return;
        }

        _bannerEdge = position;
        bannerView?.SetPosition(position);
    }

    public void HideBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    // ----- interstitial -----

    internal void RequestInterstitial()
    {
        PrintStatus("Requesting Interstitial ad.");
        interstitialAd?.Destroy();
        Sdk.LoadInterstitial(interstitialID, CreateAdRequest(), (ad, error) => OnMain(() => InterstitialLoaded(ad, error)));
    }

    public void ShowInterstitial()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            showingAD = true;
            interstitialAd.Show();
        }
        else
        {
            RequestInterstitial();
        }
    }

    private void InterstitialLoaded(IInterstitialAd? ad, AdError? error)
    {
        if (error != null)
        {
            PrintStatus("Interstitial ad failed to load with error: " + error.Message);
            return;
        }

        if (ad == null)
        {
            PrintStatus("Interstitial ad failed to load.");
            return;
        }

        PrintStatus("Interstitial ad loaded.");
        interstitialAd = ad;
        ad.FullScreenOpened += () => PrintStatus("Interstitial ad opening.");
        ad.FullScreenClosed += () => OnMain(() =>
        {
            Invoke(showAD, 1f);
            RequestInterstitial();
            PrintStatus("Interstitial ad closed.");
        });
        ad.ImpressionRecorded += () => PrintStatus("Interstitial ad recorded an impression.");
        ad.Clicked += () => PrintStatus("Interstitial ad recorded a click.");
        ad.FailedToShow += e => PrintStatus("Interstitial ad failed to show with error: " + e.Message);
        ad.Paid += value => PrintStatus(PaidLine("Interstitial ad received a paid event.", value));
    }

    // ----- rewarded -----

    internal void RequestRewarded() =>
        Sdk.LoadRewarded(rewardedVideoID, CreateAdRequest(), (ad, error) => OnMain(() => RewardedLoaded(ad, error)));

    public void ShowRewardedAd(Action callback)
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            locacallback = callback;
            showingAD = true;
            rewardedAd.Show(OncePerShow(reward =>
            {
                locacallback?.Invoke();
                PrintStatus("Rewarded ad granted a reward: " + Amount(reward));
            }));
        }
        else
        {
            RequestRewarded();
            PrintStatus("Rewarded ad is not ready yet.");
        }
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            showingAD = true;
            rewardedAd.Show(OncePerShow(reward => PrintStatus("Rewarded ad granted a reward: " + Amount(reward))));
        }
        else
        {
            RequestRewarded();
            PrintStatus("Rewarded ad is not ready yet.");
        }
    }

    public bool isRewardedLoaded() => rewardedAd != null && rewardedAd.CanShowAd();

    private void RewardedLoaded(IRewardedAd? ad, AdError? error)
    {
        if (error != null)
        {
            PrintStatus("Rewarded ad failed to load with error: " + error.Message);
            return;
        }

        if (ad == null)
        {
            PrintStatus("Rewarded ad failed to load.");
            return;
        }

        PrintStatus("Rewarded ad loaded.");
        rewardedAd = ad;
        ad.FullScreenOpened += () => PrintStatus("Rewarded ad opening.");
        ad.FullScreenClosed += () => OnMain(() =>
        {
            Invoke(showAD, 1f);
            RequestRewarded();
            PrintStatus("Rewarded ad closed.");
        });
        ad.ImpressionRecorded += () => PrintStatus("Rewarded ad recorded an impression.");
        ad.Clicked += () => PrintStatus("Rewarded ad recorded a click.");
        ad.FailedToShow += e => PrintStatus("Rewarded ad failed to show with error: " + e.Message);
        ad.Paid += value => PrintStatus(PaidLine("Rewarded ad received a paid event.", value));
    }

    /// <summary>
    /// The reward action of one show, moved onto the main loop. A show pays once: a second reward
    /// notification for the same show is logged and dropped.
    /// </summary>
    private Action<Reward> OncePerShow(Action<Reward> grant)
    {
        var paid = false;
        return reward => OnMain(() =>
        {
            if (paid)
            {
                Log.Info("Rewarded ad reported its reward again; ignored.");
                return;
            }

            paid = true;
            grant(reward);
        });
    }

    // ----- app open -----

    public void RequestAppOpen()
    {
        PrintStatus("Requesting App Open ad.");
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }

        Sdk.LoadAppOpen(appOpenID, AdOrientation.Portrait, CreateAdRequest(), (ad, error) => OnMain(() => AppOpenLoaded(ad, error)));
    }

    public bool IsAppOpenAdAvailable() => appOpenAd != null && appOpenAd.CanShowAd();

    public void DestroyAppOpenAd()
    {
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
    }

    internal void ShowAppOpenAd()
    {
        if (appOpenAd != null && appOpenAd.CanShowAd())
        {
            appOpenAd.Show();
        }
    }

    private void AppOpenLoaded(IAppOpenAd? ad, AdError? error)
    {
        if (error != null)
        {
            PrintStatus("App open ad failed to load with error: " + error.Message);
            return;
        }

        if (ad == null)
        {
            PrintStatus("App open ad failed to load.");
            return;
        }

        PrintStatus("App Open ad loaded. Please background the app and return.");
        appOpenAd = ad;
        ad.FullScreenOpened += () => PrintStatus("App open ad opened.");
        ad.FullScreenClosed += () => OnMain(() =>
        {
            RequestAppOpen();
            PrintStatus("App open ad closed.");
        });
        ad.ImpressionRecorded += () => PrintStatus("App open ad recorded an impression.");
        ad.Clicked += () => PrintStatus("App open ad recorded a click.");
        ad.FailedToShow += e => PrintStatus("App open ad failed to show with error: " + e.Message);
        ad.Paid += value => PrintStatus(PaidLine("App open ad received a paid event.", value));
    }

    // ----- helpers -----

    /// <summary>Clears <see cref="showingAD"/>; runs only as the timed call a second after a close.</summary>
    private void showAD() => showingAD = false;

    /// <summary>Runs at once on the main loop's thread; from any other thread, queues it for the main loop's next frame.</summary>
    private void OnMain(Action action)
    {
        if (World.Engine.OnFrameThread)
        {
            action();
        }
        else
        {
            Sdk.RunOnMainLoop(action);
        }
    }

    private static string PaidLine(string paidText, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", paidText, value.CurrencyCode, value.Value);

    private static string Amount(Reward reward) => reward.Amount.ToString("G", CultureInfo.InvariantCulture);
}
