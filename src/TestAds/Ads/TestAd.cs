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
