namespace PicQuiz.Platform.Ads;

/// <summary>What a rewarded ad grants once it was watched.</summary>
public sealed class Reward
{
    public Reward(double amount, string type)
    {
        Amount = amount;
        Type = type;
    }

    public double Amount { get; }

    public string Type { get; }
}
