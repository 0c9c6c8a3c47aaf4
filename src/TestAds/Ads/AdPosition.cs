namespace PicQuiz.Platform.Ads;

/// <summary>The window edge a banner sits on.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
