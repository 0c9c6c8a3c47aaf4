using System.Numerics;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Benchmarks.Rig;

/// <summary>The four screen regions of the game scene, each shown by the camera at its own x.</summary>
public enum Region
{
    Puzzle,
    LevelGrid,
    CategoryList,
    Menu,
}

/// <summary>
/// The real game on a backend (headless unless one is given), with its own store and seed, brought to one
/// screen region and left to settle. Taps go through <see cref="Taps"/>, a frame hook, so they reach the
/// game by the same input state a window fills, on either backend.
/// </summary>
public sealed class GameRig : IDisposable
{
    /// <summary>Frames run after every move, so that camera settles, ad loads and first layouts are done.</summary>
    public const int SettleFrames = 90;

    private readonly Engine _engine;

    private GameRig(IBackend backend, string assetsRoot, int seed, string? adSettings)
    {
        Log.ToStandardError = false;
        Backend = backend;
        Store = new MemoryPreferenceStore();
        // The draw list is built on the headless backend too, so every frame does the work a window's does
        // up to the driver.
        // As the game: pictures decoded side by side get their mip chains built alongside when a window uploads them.
        Assets = new AssetStore(assetsRoot) { PrepareMipChains = !backend.IsHeadless, MostDecodedInOneFrame = backend.IsHeadless ? int.MaxValue : AssetStore.WindowDecodedInOneFrame };
        _engine = new Engine(backend, Store, seed) { Assets = Assets, BuildRenderListWhenHeadless = true };
        _engine.AddHook(Taps);
        AdSettings = adSettings;
    }

    public Engine Engine => _engine;

    public IBackend Backend { get; }

    public IPreferenceStore Store { get; }

    /// <summary>The assets folder the game reads.</summary>
    public AssetStore Assets { get; }

    public TapDriver Taps { get; } = new();

    public string? AdSettings { get; }

    /// <summary>The region the rig was brought to.</summary>
    public Region Region { get; private set; }

    public string SceneName => _engine.CurrentScene?.Name ?? "";

    /// <summary>
    /// Starts the game and brings the camera to <paramref name="region"/>. The puzzle opens level
    /// <paramref name="level"/> of <paramref name="category"/>; the level grid shows the category stored under
    /// "SelectedCategory" (<paramref name="category"/>, or the category with the most words when null). The packs
    /// in <paramref name="packsFolder"/>, when given, join the categories as a data directory's do.
    /// </summary>
    public static GameRig Open(Region region, string assetsRoot, string? category = null, int level = 0, int seed = 1, IBackend? backend = null, string? adSettings = "autoclose=0.05", string? packsFolder = null)
    {
        var rig = new GameRig(backend ?? new HeadlessBackend(500, 800), assetsRoot, seed, adSettings);
        rig.Region = region;
        if (region == Region.Puzzle)
        {
            GameBoot.Start(rig._engine, new GameStart { OpenCategory = category ?? "Words_Database", OpenIndex = level, AdSettings = adSettings, PacksFolder = packsFolder });
            rig.Step(SettleFrames);
            return rig;
        }

        GameBoot.Start(rig._engine, new GameStart { AdSettings = adSettings, PacksFolder = packsFolder });
        rig.Step(2);
        if (region == Region.LevelGrid)
        {
            rig.Store.SetString(SaveKeys.SelectedCategory, category ?? rig.LargestCategory());
        }

        Navigation.MoveWithReload(new World(rig._engine), RegionX(region));
        rig.Step(SettleFrames);
        return rig;
    }

    /// <summary>The camera x of a region.</summary>
    public static float RegionX(Region region) => region switch
    {
        Region.Puzzle => Navigation.PuzzleX,
        Region.LevelGrid => Navigation.LevelsX,
        Region.CategoryList => Navigation.CategoriesX,
        _ => Navigation.MenuX,
    };

    /// <summary>The category with the most words (the first of equals).</summary>
    public string LargestCategory()
    {
        var best = "Words_Database";
        var most = -1;
        var databases = _engine.Find("DATABASES");
        if (databases == null)
        {
            return best;
        }

        foreach (var child in databases.Children)
        {
            var db = child.GetComponent<Word_Database>();
            if (db != null && db.words_List.Length > most)
            {
                most = db.words_List.Length;
                best = child.Name;
            }
        }

        return best;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.RunFrame();
        }
    }

    /// <summary>Reloads the scene as a move with reload does, and runs the frame after it, where the new objects start.</summary>
    public void ReloadAndRebuild()
    {
        _engine.RequestReload();
        _engine.RunFrame();
        _engine.RunFrame();
    }

    public Game_Controller? Puzzle => _engine.FindObjectOfType<Game_Controller>();

    /// <summary>A screen point whose press and release hit nothing the region reacts to.</summary>
    public Vector2 NeutralPoint()
    {
        if (Region == Region.Puzzle)
        {
            // An empty answer field: its release is looked at and ignored, as an idle tap on the board is.
            var field = Replay.FindHittable(_engine, FirstFieldName(), 1);
            if (field != null)
            {
                return ScreenCentre(field);
            }
        }

        for (var y = 760; y >= 40; y -= 40)
        {
            for (var x = 30; x <= 470; x += 40)
            {
                if (_engine.HitTestScreen(x, y) == null)
                {
                    return new Vector2(x, y);
                }
            }
        }

        return new Vector2(5, 5);
    }

    /// <summary>The screen centre of what can be hit on an object.</summary>
    public Vector2 ScreenCentre(SceneObject o)
    {
        var c = GameHarnessMath.HitCentre(o);
        return _engine.WorldToScreen(new Vector3(c, 0));
    }

    /// <summary>Presses at a screen point in the next frame and releases in the one after (two frames run).</summary>
    public void Tap(Vector2 screen)
    {
        // The headless backend records every sound played (a click on press) for tests; keep that record from
        // counting as the game's own garbage. Clearing keeps the list's room, so nothing is allocated.
        _engine.SoundsPlayed.Clear();
        Taps.Down(screen);
        _engine.RunFrame();
        Taps.Up(screen);
        _engine.RunFrame();
    }

    public void Dispose()
    {
        _engine.Dispose();
        Store.Dispose();
    }

    private string FirstFieldName()
    {
        var puzzle = Puzzle;
        if (puzzle == null)
        {
            return "";
        }

        foreach (var f in puzzle.AnswerFieldObjects)
        {
            if (f != null)
            {
                return f.Name;
            }
        }

        return "";
    }
}

/// <summary>Where a tap on an object lands: the middle of its hit area or button, else its position.</summary>
internal static class GameHarnessMath
{
    public static Vector2 HitCentre(SceneObject o)
    {
        var hit = o.GetComponent<HitArea>();
        if (hit != null)
        {
            var r = hit.WorldRect();
            return new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
        }

        var b = o.GetComponent<Button>();
        if (b != null)
        {
            var r = b.WorldRect();
            return new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
        }

        return new Vector2(o.Position.X, o.Position.Y);
    }
}
