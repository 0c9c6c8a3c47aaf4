namespace PicQuiz.Platform.Ads;

/// <summary>One ad request. The game only sends default requests: no keywords, no extras.</summary>
public sealed class AdRequest
{
}
