/*
 * Asks the network to show it full screen, passing null because no reward callback applies.
 */
namespace PicQuiz.Platform.Ads;

internal sealed class TestInterstitialAd : TestFullScreenAd, IInterstitialAd
{
    public TestInterstitialAd(TestAdNetwork network, string unitId)
        : base(network, AdFormat.Interstitial, unitId)
    {
    }

    public void Show() => Network.ShowFullScreen(this, null);
}
