/*
 * Hands itself to the network's shared full-screen call with a null reward callback, keeping the
 * orientation it was given.
 */
namespace PicQuiz.Platform.Ads;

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
