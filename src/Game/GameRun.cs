using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game;

/// <summary>
/// The game's values of one run, kept by its engine through every scene reload: the player's navigation
/// choice, the pending coin effect, the interstitial count, the kept ad manager and its network, the screen
/// fitting and the scenes read. A new engine starts with the values of a fresh launch.
/// </summary>
/// <remarks>The value names are the game's own; the components that show them list them in the scene dump.</remarks>
public sealed class GameRun
{
    /// <summary>Name of the selected category object under "DATABASES"; "" at launch.</summary>
    public string selectedCategory = "";

    /// <summary>Index of the selected word in that category; -1 at launch, meaning none.</summary>
    public int levelSelected = -1;

    /// <summary>Request to show the coin effect for coins gained.</summary>
    public bool addCoinsLog;

    /// <summary>Levels played since the last interstitial request; the puzzle screen adds one before asking.</summary>
    public int levelsPlayed = 1;

    /// <summary>The interstitial threshold of the latest controller created (0 until one is).</summary>
    public int staticShowInterstitialEach;

    /// <summary>Words solved in every category, counted by the category screen's header.</summary>
    public int totalSolvedWords;

    /// <summary>The wanted width / height of the screen fitting in force.</summary>
    public float wantedAspectRatio = 0.625f;

    /// <summary>The camera the screen fitting fits.</summary>
    public Camera? cam;

    /// <summary>The black background camera of the screen fitting, when one exists.</summary>
    public Camera? backgroundCam;

    /// <summary>The database whose text table the fixed labels use.</summary>
    public Word_Database? wordsDB;

    /// <summary>The kept ad manager.</summary>
    internal ADManager? adManager;

    /// <summary>The ad network of this run, once set up.</summary>
    internal TestAdNetwork? adNetwork;

    /// <summary>The store keys of each category's saved state, by category name, made at its first set-up.</summary>
    internal Dictionary<string, CategoryKeys> CategoryKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Scenes read for this engine, by scene file.</summary>
    internal Dictionary<string, SceneDescription> Scenes { get; } = new(StringComparer.Ordinal);

    /// <summary>The line of every pack left out when the packs were last read, which the category list notes.</summary>
    public IReadOnlyList<string> LeftOutPacks { get; set; } = [];

    /// <summary>The drops on the window waiting to become packs, and the one being made (see <see cref="feedback.PackDrop"/>).</summary>
    internal feedback.PackDropQueue PackDrops { get; } = new();

    /// <summary>Whether a drop on the window waits to become a pack or is being made.</summary>
    public bool PackDropsBusy => PackDrops.Job != null || PackDrops.Waiting.Count > 0;

    /// <summary>The values of the run of <paramref name="engine"/>.</summary>
    public static GameRun Of(Engine engine) => engine.State<GameRun>();
}
