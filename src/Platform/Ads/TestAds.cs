namespace PicQuiz.Platform.Ads;

/// <summary>What every ad of the test network has: its format, unit, delivery lane and a destroyed flag.</summary>
internal abstract class TestAd
{
    private volatile bool _destroyed;

    protected TestAd(TestAdNetwork network, AdFormat format, string unitId)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
        Lane = network.NewLane();
    }

    public TestAdNetwork Network { get; }

    public AdFormat Format { get; }

    public string UnitId { get; }

    public DeliveryLane Lane { get; }

    public bool IsDestroyed => _destroyed;

    /// <summary>Releases the ad once; a destroyed ad reports nothing more.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        Network.OnDestroyed(this);
    }

    internal abstract void RaiseOpened();

    internal abstract void RaiseClosed();

    internal abstract void RaiseImpression();

    internal abstract void RaiseClicked();

    internal abstract void RaisePaid(AdValue value);
}

/// <summary>An interstitial, rewarded or app-open ad of the test network.</summary>
internal abstract class TestFullScreenAd : TestAd, IFullScreenAd
{
    protected TestFullScreenAd(TestAdNetwork network, AdFormat format, string unitId)
        : base(network, format, unitId)
    {
    }

    public event Action? FullScreenOpened;

    public event Action? FullScreenClosed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action<AdError>? FailedToShow;

    public event Action<AdValue>? Paid;

    /// <summary>Set (on the main loop) when its load brought it.</summary>
    internal bool Loaded { get; set; }

    /// <summary>Set (on the main loop) once it was put on the screen; an ad shows once.</summary>
    internal bool Used { get; set; }

    public bool CanShowAd() => Loaded && !Used && !IsDestroyed;

    internal override void RaiseOpened() => Volatile.Read(ref FullScreenOpened)?.Invoke();

    internal override void RaiseClosed() => Volatile.Read(ref FullScreenClosed)?.Invoke();

    internal override void RaiseImpression() => Volatile.Read(ref ImpressionRecorded)?.Invoke();

    internal override void RaiseClicked() => Volatile.Read(ref Clicked)?.Invoke();

    internal override void RaisePaid(AdValue value) => Volatile.Read(ref Paid)?.Invoke(value);

    internal void RaiseFailedToShow(AdError error) => Volatile.Read(ref FailedToShow)?.Invoke(error);
}

internal sealed class TestInterstitialAd : TestFullScreenAd, IInterstitialAd
{
    public TestInterstitialAd(TestAdNetwork network, string unitId)
        : base(network, AdFormat.Interstitial, unitId)
    {
    }

    public void Show() => Network.ShowFullScreen(this, null);
}

internal sealed class TestAppOpenAd : TestFullScreenAd, IAppOpenAd
{
    public TestAppOpenAd(TestAdNetwork network, string unitId, AdOrientation orientation)
        : base(network, AdFormat.AppOpen, unitId)
    {
        Orientation = orientation;
    }

    public AdOrientation Orientation { get; }

    public void Show() => Network.ShowFullScreen(this, null);
}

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

/// <summary>A banner of the test network: a strip on one edge once it is loaded and shown.</summary>
internal sealed class TestBannerView : TestAd, IBannerView
{
    public TestBannerView(TestAdNetwork network, string unitId, AdSize size, AdPosition position)
        : base(network, AdFormat.Banner, unitId)
    {
        Size = size;
        Position = position;
    }

    public event Action? Loaded;

    public event Action<AdError>? LoadFailed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? FullScreenOpened;

    public event Action? FullScreenClosed;

    public event Action<AdValue>? Paid;

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>It has an ad to show.</summary>
    internal bool HasAd { get; set; }

    /// <summary>The game asked for it to be visible.</summary>
    internal bool ShowRequested { get; set; }

    /// <summary>The impression of the current ad was reported.</summary>
    internal bool ImpressionDone { get; set; }

    /// <summary>Loads started; a completion only counts when it belongs to the latest one.</summary>
    internal int LoadGeneration { get; set; }

    internal bool Visible => HasAd && ShowRequested && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Network.LoadBanner(this);
    }

    public void Show() => Network.ShowBanner(this);

    internal override void RaiseOpened() => Volatile.Read(ref FullScreenOpened)?.Invoke();

    internal override void RaiseClosed() => Volatile.Read(ref FullScreenClosed)?.Invoke();

    internal override void RaiseImpression() => Volatile.Read(ref ImpressionRecorded)?.Invoke();

    internal override void RaiseClicked() => Volatile.Read(ref Clicked)?.Invoke();

    internal override void RaisePaid(AdValue value) => Volatile.Read(ref Paid)?.Invoke(value);

    internal void RaiseLoaded() => Volatile.Read(ref Loaded)?.Invoke();

    internal void RaiseLoadFailed(AdError error) => Volatile.Read(ref LoadFailed)?.Invoke(error);
}
