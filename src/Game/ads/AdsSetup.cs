using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>Sets up the advertising network for a run and keeps it where the ad manager finds it.</summary>
public static class AdsSetup
{
    private static Engine? _engine;

    /// <summary>The network the ad manager talks to, or null before <see cref="Configure"/>.</summary>
    public static IAdNetwork? Network => TestNetwork;

    /// <summary>The test network of this run, for tests that drive it.</summary>
    public static TestAdNetwork? TestNetwork { get; private set; }

    /// <summary>
    /// Makes the test network from its settings ("key=value,..."; null for a healthy network) and draws it over
    /// the game. Bad settings throw a <see cref="FormatException"/> or <see cref="ArgumentException"/> naming the bad part.
    /// </summary>
    public static TestAdNetwork Configure(Engine engine, string? settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var parsed = TestAdSettings.Parse(settings);
        DropNetwork();
        var network = new TestAdNetwork(parsed, engine.MainLoop);
        engine.AddOverlay(network);
        TestNetwork = network;
        _engine = engine;
        if (settings != null)
        {
            Log.Info($"ads: test network with {parsed}");
        }

        return network;
    }

    /// <summary>The network for the ad manager on <paramref name="engine"/>; a healthy one when none was set up for it.</summary>
    internal static IAdNetwork NetworkFor(Engine engine)
    {
        if (TestNetwork == null || _engine != engine)
        {
            return Configure(engine, null);
        }

        return TestNetwork;
    }

    /// <summary>Puts every advertising value back to its value at process start and stops the network.</summary>
    public static void ResetProcessState()
    {
        ADManager.ResetProcessState();
        AdsInterstitialControl.ResetProcessState();
        DropNetwork();
    }

    private static void DropNetwork()
    {
        var old = TestNetwork;
        if (old != null)
        {
            old.Shutdown();
            _engine?.RemoveOverlay(old);
        }

        TestNetwork = null;
        _engine = null;
    }
}
