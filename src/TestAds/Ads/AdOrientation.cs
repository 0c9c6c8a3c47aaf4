namespace PicQuiz.Platform.Ads;

/// <summary>The orientation an app-open ad is made for.</summary>
public enum AdOrientation
{
    Portrait,
    Landscape,
}
