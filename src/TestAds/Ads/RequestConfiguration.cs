namespace PicQuiz.Platform.Ads;

/// <summary>Settings that apply to every later ad request.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = ChildDirectedTreatment.Unspecified;
}
