using System.Numerics;
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game;

/// <summary>Starts the game on an engine: the ads, component classes, the scene.</summary>
public static class GameBoot
{
    public const string GameScene = "scenes/game.jsonc";
    public const string DemoScene = "scenes/demo.jsonc";

    /// <summary>Reads a scene file of the engine's assets folder once per engine; later calls reuse it.</summary>
    public static SceneDescription ReadSceneOnce(Engine engine, string sceneFile)
    {
        var scenes = GameRun.Of(engine).Scenes;
        lock (scenes)
        {
            if (!scenes.TryGetValue(sceneFile, out var scene))
            {
                scene = ReadScene(engine.Assets ?? throw new InvalidOperationException("the engine has no assets folder"), sceneFile);
                scenes[sceneFile] = scene;
            }

            return scene;
        }
    }

    /// <summary>
    /// Reads a scene file. Safe on any thread, so the start-up can read the scene while the window opens and
    /// hand it to <see cref="Start"/> through <see cref="GameStart.Scene"/>.
    /// </summary>
    public static SceneDescription ReadScene(ISceneAssets assets, string sceneFile)
    {
        SceneLoader.RegisterComponents(typeof(GameBoot).Assembly);

        // A broken category file leaves its category out instead of stopping the game; the loader logs
        // one line naming the file, the place in it and the object left out.
        return new SceneLoader(assets) { SkipBrokenIncludes = true }.Load(sceneFile);
    }

    /// <summary>The most the words' pictures decoded ahead may take: about the first two categories' grids.</summary>
    public const long WordPicturesAheadBytes = 16L << 20;

    /// <summary>
    /// The largest fraction of their size the level grids draw the words' pictures at (78 of the canvas's units for
    /// pictures of 256 pixels and more): the pictures decoded ahead for them keep only what that needs. A puzzle,
    /// which shows one picture large, decodes it whole again when it opens.
    /// </summary>
    public const float GridPictureScale = 0.5f;

    /// <summary>
    /// Decodes the pictures the scene names that are not in memory yet (with their mip chains when the store
    /// prepares them): every screen sprite, then the words' pictures in the order of the categories up to
    /// <see cref="WordPicturesAheadBytes"/>, so the first grids a player opens show their pictures on the first
    /// visit without decoding them in that frame. Decoding every word's picture ahead would keep all of them, with
    /// their mip chains, in memory for the whole game; the other grids decode theirs side by side when first shown. Slow: call it on a worker once the first screen shows.
    /// </summary>
    public static void DecodeScreensAhead(AssetStore assets)
    {
        // The screens' backgrounds first: the largest sprites, one for each screen, which a screen shown before
        // the work ahead is done would otherwise decode in its first frame.
        assets.DecodeAhead("sprites/bg_");
        assets.DecodeAhead("sprites/");
        assets.DecodeAhead("pictures/", WordPicturesAheadBytes, GridPictureScale);
    }

    /// <summary>Configures the ads and loads the first scene.</summary>
    public static void Start(Engine engine, GameStart start)
    {
        AdsSetup.Configure(engine, start.AdSettings);
        var sceneFile = start.Demo ? DemoScene : start.SceneFile;
        if (start.Scene != null)
        {
            var scenes = GameRun.Of(engine).Scenes;
            lock (scenes)
            {
                scenes[sceneFile] = start.Scene;
            }
        }

        var scene = ReadSceneOnce(engine, sceneFile);
        var withoutPacks = start.SceneWithoutPacks ?? scene;
        var leftOut = new List<string>(start.LeftOutPacks);
        if (start.PacksFolder != null && !start.Demo)
        {
            scene = content.Packs.AddTo(scene, start.PacksFolder, engine.Assets as AssetStore, leftOut);
        }

        GameRun.Of(engine).LeftOutPacks = leftOut;
        var drops = GameRun.Of(engine).PackDrops;
        drops.Make = start.Demo ? null : start.MakePack;
        drops.PacksFolder = start.DropPacksFolder ?? start.PacksFolder;
        drops.SceneWithoutPacks = withoutPacks;
        drops.GameAssets = engine.Assets as AssetStore;

        Action<SceneObject>? place = null;
        if (start.OpenCategory != null && !start.Demo)
        {
            var run = GameRun.Of(engine);
            run.selectedCategory = start.OpenCategory;
            run.levelSelected = start.OpenIndex;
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
        if (place != null && engine.Find("DATABASES")?.Find(start.OpenCategory!) is { } opened)
        {
            engine.Store.SetString(SaveKeys.SelectedCategory, start.OpenCategory!);
            SayIfLocked(engine, opened);
        }
    }

    /// <summary>
    /// A level opened at the start opens also in a category the player has not unlocked yet, so that a designer
    /// can try out any content; a line says when it is locked.
    /// </summary>
    private static void SayIfLocked(Engine engine, SceneObject opened)
    {
        var db = opened.GetComponent<Word_Database>();
        if (db == null || db.howManyQuizSolvedNeedToUnlock <= 0)
        {
            return;
        }

        var solved = engine.Find("DATABASES")!.Children
            .Select(c => c.GetComponent<Word_Database>())
            .Sum(d => d?.solvedWords.Count(w => w) ?? 0);
        if (solved < db.howManyQuizSolvedNeedToUnlock)
        {
            Log.Info($"category '{opened.Name}' is locked (it opens at {db.howManyQuizSolvedNeedToUnlock} solved words, {solved} are solved); its level is opened all the same");
        }
    }
}
