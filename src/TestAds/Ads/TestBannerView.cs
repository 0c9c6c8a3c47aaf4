namespace PicQuiz.Platform.Ads;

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

    public AdPosition Position { get; private set; }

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

    public void SetPosition(AdPosition position) => Position = position;

    internal override void RaiseOpened() => Volatile.Read(ref FullScreenOpened)?.Invoke();

    internal override void RaiseClosed() => Volatile.Read(ref FullScreenClosed)?.Invoke();

    internal override void RaiseImpression() => Volatile.Read(ref ImpressionRecorded)?.Invoke();

    internal override void RaiseClicked() => Volatile.Read(ref Clicked)?.Invoke();

    internal override void RaisePaid(AdValue value) => Volatile.Read(ref Paid)?.Invoke(value);

    internal void RaiseLoaded() => Volatile.Read(ref Loaded)?.Invoke();

    internal void RaiseLoadFailed(AdError error) => Volatile.Read(ref LoadFailed)?.Invoke(error);
}
