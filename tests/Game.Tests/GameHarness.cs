using PicQuiz.Game.content;
using System.Numerics;
using PicQuiz.Game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;
using PicQuiz.TestSupport;

namespace PicQuiz.Game.Tests;

/// <summary>
/// The real game scene on the headless backend, with its own store, seed and log capture.
/// Taps go through the same input state a window fills, so hit testing takes its real path.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly LogRun _logRun;

    public GameHarness(int seed = 1, IPreferenceStore? store = null, string? assetsDir = null, GameStart? start = null, int width = 500, int height = 800)
    {
        Log.ToStandardError = false;
        _logRun = LogRun.Begin();
        Log.AddSink(_log);
        Backend = new HeadlessBackend(width, height);
        Store = store ?? new MemoryPreferenceStore();
        Engine = new Engine(Backend, Store, seed)
        {
            Assets = new AssetStore(assetsDir ?? RepoAssets),
            LinkOpener = Links,
        };
        GameBoot.Start(Engine, start ?? new GameStart());
    }

    /// <summary>The repository's assets folder.</summary>
    public static string RepoAssets => Repository.Assets;

    public static string RepoRoot => Repository.Root;

    public HeadlessBackend Backend { get; }

    public IPreferenceStore Store { get; }

    public Engine Engine { get; }

    /// <summary>The game's values of this engine's run.</summary>
    public GameRun Run => GameRun.Of(Engine);

    public World World => new(Engine);

    public PlayerPrefs Prefs => new(Store);

    public PlayerPrefsPlus Plus => new(Prefs);

    public PlayerPrefsArray Array => new(Prefs);

    public SafeLinkOpener Links { get; } = new() { Launch = false };

    public IReadOnlyList<(LogLevel Level, string Text)> LogLines => _log.Lines;

    public IEnumerable<string> Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Starts a level as the level entry would: category, index, camera on the puzzle, reload.</summary>
    public static GameHarness OpenLevel(string category, int index, int seed = 1, IPreferenceStore? store = null, string? assetsDir = null)
    {
        var h = new GameHarness(seed, store, assetsDir, new GameStart { OpenCategory = category, OpenIndex = index });
        h.Step();
        return h;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame();
        }
    }

    public SceneObject? Find(string name) => Engine.Find(name);

    public SceneObject Get(string path)
    {
        var slash = path.IndexOf('/');
        var root = Engine.Find(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException($"no object '{path}'");
        return slash < 0 ? root : root.FindPath(path[(slash + 1)..]) ?? throw new InvalidOperationException($"no object '{path}'");
    }

    public T Component<T>(string path)
        where T : Component => Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    public string Text(string path) => Component<TextBase>(path).text;

    /// <summary>Press at the screen point of a world point in one frame, release in the next (two frames run).</summary>
    public void TapWorld(Vector2 world)
    {
        var s = Engine.WorldToScreen(new Vector3(world, 0));
        Frame(input => input.PrimaryDown(s.X, s.Y));
        Frame(input => input.PrimaryUp(s.X, s.Y));
    }

    /// <summary>Runs one frame whose input is set by <paramref name="feed"/> before the frame's steps, as a window would.</summary>
    public void Frame(Action<Platform.Input.InputState> feed)
    {
        var hook = new FeedHook(feed);
        Engine.AddHook(hook);
        Engine.RunFrame();
        Engine.RemoveHook(hook);
    }

    /// <summary>Taps the hit centre of an object, as the replay's tapobj does.</summary>
    public void Tap(SceneObject o) => TapWorld(HitCentreOf(o));

    /// <summary>Taps the K-th (from 1) hittable active object of that name.</summary>
    public void Tap(string name, int k = 1) =>
        Tap(Replay.FindHittable(Engine, name, k) ?? throw new InvalidOperationException($"no hittable object '{name}' (number {k})"));

    /// <summary>Runs replay lines against the engine and the frames they need.</summary>
    public void Play(params string[] lines)
    {
        var first = Engine.FrameCount;
        var shifted = lines.Select(l =>
        {
            var parts = l.Split(' ', 2);
            return (long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) + first).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + parts[1];
        });
        var replay = new Replay(Replay.Parse(shifted));
        Engine.AddHook(replay);
        while (!replay.Finished && !Engine.QuitRequested)
        {
            Engine.RunFrame();
        }

        Engine.RunFrame();
        Engine.RemoveHook(replay);
    }

    public static Vector2 HitCentreOf(SceneObject o)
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
        Engine.Dispose();
        Log.RemoveSink(_log);
        _logRun.Dispose();
        Store.Dispose();
    }

    private sealed class FeedHook(Action<Platform.Input.InputState> feed) : IFrameHook
    {
        public void BeforeSteps(Engine engine, long frame) => feed(engine.Input);

        public void AfterPresent(Engine engine, long frame)
        {
        }
    }

    private sealed class LogCapture : ILogSink
    {
        private readonly List<(LogLevel, string)> _lines = [];

        public IReadOnlyList<(LogLevel Level, string Text)> Lines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToList();
                }
            }
        }

        public void Write(LogLevel level, string text)
        {
            lock (_lines)
            {
                _lines.Add((level, text));
            }
        }
    }
}
