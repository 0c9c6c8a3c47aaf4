using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>Sets up the advertising network for a run.</summary>
public static class AdsSetup
{
    public static void Configure(Engine engine, string? settings)
    {
        _ = engine;
        _ = settings;
    }

    public static void ResetProcessState()
    {
    }
}
