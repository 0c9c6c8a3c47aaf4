namespace PicQuiz.Platform.Ads;

/// <summary>What the network reports when it has finished starting up.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(bool ready, string description)
    {
        Ready = ready;
        Description = description;
    }

    public bool Ready { get; }

    public string Description { get; }
}
