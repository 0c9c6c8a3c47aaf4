using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>
/// Decides when the next-level button shows an interstitial: once every <see cref="showInterstitialEach"/>
/// levels. One controller is kept through reloads; the count of levels lives for the whole run.
/// </summary>
public sealed class AdsInterstitialControl : Component
{
    /// <summary>Levels played since the last interstitial request; the puzzle screen adds one before asking.</summary>
    [RunValue]
    public int levelsPlayed
    {
        get => Run.levelsPlayed;
        set => Run.levelsPlayed = value;
    }

    /// <summary>The threshold of the latest controller created (0 until one is).</summary>
    [RunValue]
    public int staticShowInterstitialEach
    {
        get => Run.staticShowInterstitialEach;
        set => Run.staticShowInterstitialEach = value;
    }

    public int showInterstitialEach = 2;

    private GameRun Run => GameRun.Of(World.Engine);

    public override void Awake()
    {
        staticShowInterstitialEach = showInterstitialEach;
        World.DontDestroyOnLoad(gameObject);
        if (World.Engine.CountObjectsOfType<AdsInterstitialControl>() > 1)
        {
            World.Destroy(gameObject);
        }
    }

    /// <summary>Asks for an interstitial once enough levels were played, and starts counting again.</summary>
    public static void ShowInterstitialAd(World world)
    {
        var run = GameRun.Of(world.Engine);
        if (run.levelsPlayed >= run.staticShowInterstitialEach)
        {
            ADManager.Instance(world)?.ShowInterstitial();
            run.levelsPlayed = 0;
        }
    }
}
