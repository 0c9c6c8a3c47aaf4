namespace PicQuiz.Platform.Ads;

/// <summary>Whether ad requests are to be treated as coming from a child-directed app.</summary>
public enum ChildDirectedTreatment
{
    Unspecified,
    True,
    False,
}

/// <summary>Settings that apply to every later ad request.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = ChildDirectedTreatment.Unspecified;
}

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

/// <summary>One ad request. The game only sends default requests: no keywords, no extras.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; } = [];
}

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

/// <summary>What an impression earned: a currency code and an amount in millionths of that currency.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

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

/// <summary>Width and height of a banner in design pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard 320×50 banner.</summary>
    public static AdSize Banner => new(320, 50);
}

/// <summary>The window edge a banner sits on.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>The orientation an app-open ad is made for.</summary>
public enum AdOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The kinds of ads the network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}
