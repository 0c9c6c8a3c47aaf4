using System.Diagnostics;
using System.Globalization;
using PicQuiz.Benchmarks.Rig;
using PicQuiz.Game;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Raylib;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Benchmarks;

/// <summary>
/// The game's start-up in a real window, as the executable does it, with the time of each stage since the
/// process started: what the start-up is made of, to find what to make faster.
/// </summary>
public static class StartupProbe
{
    public static int Run(string[] args)
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        void Mark(string what) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(DateTime.UtcNow - start).TotalMilliseconds,8:F1} ms  {what}"));

        Mark("main");
        Log.ToStandardError = false;
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var assets = BenchAssets.Repo;
        using var backend = new RaylibBackend(new RaylibOptions
        {
            Width = 500,
            Height = 800,
            FontPath = Path.Combine(assets, "fonts", "Quicksand-Bold.ttf"),
        });
        Mark("window open");
        using var store = new MemoryPreferenceStore();
        using var engine = new Engine(backend, store, 1) { Assets = new AssetStore(assets) };
        Mark("engine made");
        var scene = GameBoot.ReadSceneOnce(engine, GameBoot.GameScene);
        Mark($"scene read ({scene.ObjectCount} objects)");
        GameBoot.Start(engine, new GameStart());
        Mark("scene loaded");
        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame();
            Mark($"frame {i} presented");
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak resident memory {ProcMemory.PeakMiB():F1} MiB, textures {Platform.Graphics.Texture.LiveCount}"));
        return 0;
    }
}
