namespace PicQuiz.Platform.Ads;

/// <summary>Whether ad requests are to be treated as coming from a child-directed app.</summary>
public enum ChildDirectedTreatment
{
    Unspecified,
    True,
    False,
}
