using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.ads;

/// <summary>
/// Decides when the next-level button shows an interstitial: once every <see cref="showInterstitialEach"/>
/// levels. One controller is kept through reloads; the count of levels lives for the whole process.
/// </summary>
public sealed class AdsInterstitialControl : Component
{
    /// <summary>Levels played since the last interstitial request; the puzzle screen adds one before asking.</summary>
    public static int levelsPlayed = 1;

    /// <summary>The threshold of the latest controller created (0 until one is).</summary>
    public static int staticShowInterstitialEach = 0;

    public int showInterstitialEach = 2;

    internal static void ResetProcessState()
    {
        levelsPlayed = 1;
        staticShowInterstitialEach = 0;
    }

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
    public static void ShowInterstitialAd()
    {
        if (levelsPlayed >= staticShowInterstitialEach)
        {
            ADManager.Instance?.ShowInterstitial();
            levelsPlayed = 0;
        }
    }
}
