using System.Collections.Concurrent;
using System.Numerics;
using PicQuiz.Game;
using PicQuiz.Game.game;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>
/// The real game on the headless backend in this process, with its own store, seed, assets and log. Every
/// exception a component step throws (the engine logs it and carries on) is kept in <see cref="Failures"/>,
/// and so is any exception no code caught on another thread.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    private readonly ConcurrentQueue<Exception> _failures = new();
    private readonly Queue<Action<InputState>> _nextFrameInput = new();
    private readonly InputHook _hook;

    public PlayWorld(IPreferenceStore store, string? assetsDir = null, GameStart? start = null, int seed = 1, int width = 500, int height = 800, string? dataDir = null, ILinkOpener? links = null, PictureBudget? pictures = null)
    {
        PicQuiz.Platform.Core.Log.ToStandardError = false;
        Log = new LogCollector();
        Backend = new HeadlessBackend(width, height);
        Store = store;
        Engine = new Engine(Backend, store, seed)
        {
            Assets = new AssetStore(assetsDir ?? Repo.Assets, pictures),
            LinkOpener = links ?? new SafeLinkOpener { Launch = false },
            DataDirectory = dataDir,
        };
        Engine.StepFailed += _failures.Enqueue;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        _hook = new InputHook(this);
        Engine.AddHook(_hook);
        GameBoot.Start(Engine, start ?? new GameStart());
    }

    public HeadlessBackend Backend { get; }

    public IPreferenceStore Store { get; }

    public Engine Engine { get; }

    /// <summary>The game's values of this engine's run.</summary>
    public GameRun Run => GameRun.Of(Engine);

    public World World => new(Engine);

    public LogCollector Log { get; }

    public IReadOnlyCollection<Exception> Failures => _failures;

    public Game_Controller? Controller => Engine.Find("Game_Controller")?.GetComponent<Game_Controller>();

    /// <summary>What the failures were, for an assertion message.</summary>
    public string FailureText => string.Join("\n", _failures.Select(f => f.ToString()).Take(5));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Input for the next frame, given before its steps as a window gives it.</summary>
    public void OnNextFrame(Action<InputState> feed) => _nextFrameInput.Enqueue(feed);

    /// <summary>Press in one frame, release in the next, at a screen point (two frames run).</summary>
    public void TapScreen(float x, float y)
    {
        OnNextFrame(i => i.PrimaryDown(x, y));
        Step();
        OnNextFrame(i => i.PrimaryUp(x, y));
        Step();
    }

    public void Tap(SceneObject o)
    {
        var s = Engine.WorldToScreen(new Vector3(HitCentre(o), 0));
        TapScreen(s.X, s.Y);
    }

    /// <summary>Taps the first object of that name that can be hit; false when there is none.</summary>
    public bool Tap(string name)
    {
        var o = Hittable().FirstOrDefault(h => h.Name == name);
        if (o == null)
        {
            return false;
        }

        Tap(o);
        return true;
    }

    /// <summary>Every live object that a tap can reach now: a switched-on hit area or a pressable button.</summary>
    public List<SceneObject> Hittable()
    {
        var list = new List<SceneObject>();
        foreach (var o in Engine.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            var hit = o.GetComponent<HitArea>();
            var button = o.GetComponent<Button>();
            if ((hit != null && hit.enabled) || (button != null && button.CanPress))
            {
                list.Add(o);
            }
        }

        return list;
    }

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

    public void Dispose()
    {
        Engine.RemoveHook(_hook);
        Engine.Dispose();
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        Log.Dispose();
        Store.Dispose();
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
        {
            _failures.Enqueue(ex);
        }
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => _failures.Enqueue(e.Exception);

    private sealed class InputHook(PlayWorld world) : IFrameHook
    {
        public void BeforeSteps(Engine engine, long frame)
        {
            while (world._nextFrameInput.TryDequeue(out var feed))
            {
                feed(engine.Input);
            }
        }

        public void AfterPresent(Engine engine, long frame)
        {
        }
    }
}
