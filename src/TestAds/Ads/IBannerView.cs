namespace PicQuiz.Platform.Ads;

/// <summary>A banner on one edge of the window.</summary>
public interface IBannerView
{
    event Action? Loaded;

    event Action<AdError>? LoadFailed;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    /// <summary>A click opened the ad's full-screen page.</summary>
    event Action? FullScreenOpened;

    /// <summary>The ad's full-screen page was closed.</summary>
    event Action? FullScreenClosed;

    event Action<AdValue>? Paid;

    void LoadAd(AdRequest request);

    /// <summary>Makes the banner visible once it has an ad.</summary>
    void Show();

    /// <summary>Moves the banner to another edge of the window (where the screen shown keeps room for it).</summary>
    void SetPosition(AdPosition position);

    /// <summary>Removes the banner for good; it raises no more events.</summary>
    void Destroy();
}
