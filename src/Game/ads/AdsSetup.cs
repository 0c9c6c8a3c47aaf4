using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>Sets up the advertising network of a run and keeps it where the ad manager of that run finds it.</summary>
public static class AdsSetup
{
    /// <summary>
    /// Makes the test network from its settings ("key=value,..."; null for a healthy network) and draws it over
    /// the game; a network set up before on the engine is stopped. Bad settings throw a
    /// <see cref="FormatException"/> or <see cref="ArgumentException"/> naming the bad part.
    /// </summary>
    public static TestAdNetwork Configure(Engine engine, string? settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var parsed = TestAdSettings.Parse(settings);
        var run = GameRun.Of(engine);
        if (run.adNetwork is { } old)
        {
            old.Shutdown();
            engine.RemoveOverlay(old);
        }

        var network = new TestAdNetwork(parsed, engine.MainLoop) { DeliverWithinFrame = engine.Backend.IsHeadless };
        engine.AddOverlay(network);
        run.adNetwork = network;
        if (settings != null)
        {
            Log.Info($"ads: test network with {parsed}");
        }

        return network;
    }

    /// <summary>The test network of the engine's run, or null before <see cref="Configure"/> (tests drive it).</summary>
    public static TestAdNetwork? TestNetwork(Engine engine) => GameRun.Of(engine).adNetwork;

    /// <summary>The network for the ad manager on <paramref name="engine"/>; a healthy one when none was set up for it.</summary>
    internal static IAdNetwork NetworkFor(Engine engine) => GameRun.Of(engine).adNetwork ?? Configure(engine, null);
}
