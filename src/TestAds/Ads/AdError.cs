namespace PicQuiz.Platform.Ads;

/// <summary>Why a load or a show did not work.</summary>
public sealed class AdError
{
    public AdError(string message)
    {
        Message = message;
    }

    public string Message { get; }

    public override string ToString() => Message;
}
