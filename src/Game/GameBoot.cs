using System.Numerics;
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game;

/// <summary>Starts the game on an engine: process-wide values, component classes, the scene.</summary>
public static class GameBoot
{
    public const string GameScene = "scenes/game.jsonc";
    public const string DemoScene = "scenes/demo.jsonc";

    private static readonly Dictionary<string, SceneDescription> Loaded = new(StringComparer.Ordinal);

    /// <summary>Puts every process-wide value of the game back to its value at process start.</summary>
    public static void ResetProcessState()
    {
        RefreshQuizSelectionLevels.ResetProcessState();
        game.Game_Controller.ResetProcessState();
        AdsSetup.ResetProcessState();
        ProcessReset?.Invoke();
    }

    /// <summary>Other process-wide values register their reset here.</summary>
    public static event Action? ProcessReset;

    /// <summary>Reads the engine's scene file once per process and assets folder; later calls reuse it.</summary>
    public static SceneDescription ReadSceneOnce(Engine engine, string sceneFile) =>
        ReadScene(engine.Assets ?? throw new InvalidOperationException("the engine has no assets folder"), sceneFile);

    /// <summary>
    /// Reads a scene file once per process and assets folder. Safe on any thread, so the start-up can read the
    /// scene while the window opens; a later <see cref="Start"/> finds it read.
    /// </summary>
    public static SceneDescription ReadScene(AssetStore assets, string sceneFile)
    {
        SceneLoader.RegisterComponents(typeof(GameBoot).Assembly);
        var key = assets.Root + "|" + sceneFile;
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(key, out var scene))
            {
                // A broken category file leaves its category out instead of stopping the game; the loader logs
                // one line naming the file, the place in it and the object left out.
                scene = new SceneLoader(assets) { SkipBrokenIncludes = true }.Load(sceneFile);

                Loaded[key] = scene;
            }

            return scene;
        }
    }

    /// <summary>
    /// Decodes every picture the scene names that is not in memory yet (with its mip chain when the store
    /// prepares them): the screens' sprites first, then the words' pictures, about 17 MB for the bundled
    /// content. A level grid then shows its pictures on its first visit without decoding them in that frame.
    /// Slow: call it on a worker once the first screen shows.
    /// </summary>
    public static void DecodeScreensAhead(AssetStore assets)
    {
        assets.DecodeAhead("sprites/");
        assets.DecodeAhead("pictures/");
    }

    /// <summary>Forgets the scenes read so far (tests that change asset files).</summary>
    public static void ForgetLoadedScenes()
    {
        lock (Loaded)
        {
            Loaded.Clear();
        }
    }

    /// <summary>Resets the process-wide values, configures the ads and loads the first scene.</summary>
    public static void Start(Engine engine, GameStart start)
    {
        ResetProcessState();
        AdsSetup.Configure(engine, start.AdSettings);
        var scene = ReadSceneOnce(engine, start.Demo ? DemoScene : start.SceneFile);
        if (start.PacksFolder != null && !start.Demo)
        {
            scene = content.Packs.AddTo(scene, start.PacksFolder);
        }

        Action<SceneObject>? place = null;
        if (start.OpenCategory != null && !start.Demo)
        {
            RefreshQuizSelectionLevels.selectedCategory = start.OpenCategory;
            RefreshQuizSelectionLevels.levelSelected = start.OpenIndex;
            place = root =>
            {
                if (root.Name == "Main Camera")
                {
                    root.Position = new Vector3(0, 0, -10);
                }
            };
        }

        engine.LoadSceneNow(scene, place);
        Log.Info($"scene '{scene.Name}' loaded: {scene.ObjectCount} objects");

        // As the category entry's press does on the way to a level: the level selection reached from the
        // opened level (its back button, Esc) shows this category's grid.
        if (place != null && engine.Find("DATABASES")?.Find(start.OpenCategory!) != null)
        {
            engine.Store.SetString(SaveKeys.SelectedCategory, start.OpenCategory!);
        }
    }
}
