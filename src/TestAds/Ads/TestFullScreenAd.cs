namespace PicQuiz.Platform.Ads;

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
