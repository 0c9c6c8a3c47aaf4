namespace PicQuiz.Platform.Ads;

/// <summary>The kinds of ads the network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}
