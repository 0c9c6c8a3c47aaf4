/*
 * Provides the scene, engine, test ad network and log capture that the ad tests share. The
 * constructor wires them together and loads the scene; after that, time moves only when a test
 * runs frames. Taps wait in a queue that the frame hook empties one action per frame, and log
 * lines collect in a list that can be read at any time. Dispose must run at the end of each test,
 * since the log sink is registered globally.
 */
using System.Numerics;
using PicQuiz.Game.ads;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Ads;

/// <summary>Counts the pointer releases the game gets to see.</summary>
public sealed class ReleaseProbe : Component
{
    public int Releases { get; private set; }

    public override void Update()
    {
        // Adds at most one per frame, and only for a release that gets through to the game's
        // input; a tap taken by an ad leaves the count alone.
        if (Engine!.Input.PrimaryWentUp)
        {
            Releases++;
        }
    }
}

/// <summary>
/// A small scene around the ad code on the headless engine: the main camera with its two banner holders,
/// both coin counters, the watch-video offer, the ad objects and a probe for taps. Captures the log.
/// </summary>
internal sealed class AdWorld : IDisposable, ILogSink, IFrameHook
{
    public const string SceneName = "ads-test";

    /// <summary>
    /// Lines may be written by ad delivery threads while the test reads them, so this list is
    /// locked wherever it is used.
    /// </summary>
    private readonly List<(string Text, LogLevel Level, int Thread)> _lines = [];
    /// <summary>
    /// One entry is one frame's input. BeforeSteps takes them out in order.
    /// </summary>
    private readonly Queue<Action<Engine>> _input = new();
    private readonly LogRun _logRun;

    /// <summary>
    /// Order matters here. The network is configured and the sink added before the scene loads, so
    /// that components find the network and their first log lines are caught. The settings text is
    /// a comma-separated list such as "autoclose=0.1,latency=0.2".
    /// </summary>
    public AdWorld(string? settings = null, float cameraX = 0, int showInterstitialEach = 2, int coinsEarnedByVideo = 25, int seed = 1)
    {
        Log.ToStandardError = false;
        _logRun = LogRun.Begin();
        Backend = new HeadlessBackend();
        Store = new MemoryPreferenceStore();
        Engine = new Engine(Backend, Store, seed);
        Engine.AddHook(this);
        // The thread that builds the world also runs its frames, so tests compare logged thread
        // ids with this one.
        MainThread = Environment.CurrentManagedThreadId;
        Network = AdsSetup.Configure(Engine, settings);
        Log.AddSink(this);
        Scene = BuildScene(cameraX, showInterstitialEach, coinsEarnedByVideo);
        Engine.LoadSceneNow(Scene);
    }

    public HeadlessBackend Backend { get; }

    public MemoryPreferenceStore Store { get; }

    public Engine Engine { get; }

    /// <summary>The game's values of this engine's run.</summary>
    public GameRun Run => GameRun.Of(Engine);

    public World World => new(Engine);

    public TestAdNetwork Network { get; }

    public SceneDescription Scene { get; }

    public int MainThread { get; }

    /// <summary>
    /// Reading this can change state: with no manager registered, Instance adopts the first one in
    /// the scene and marks it to survive reloads. A test of that step has to find the manager
    /// another way first.
    /// </summary>
    public ADManager Manager => ADManager.Instance(World) ?? throw new InvalidOperationException("no ad manager");

    /// <summary>
    /// Looked up on each read, because a reload replaces the object and a stored reference would go
    /// stale.
    /// </summary>
    public AdsVideo Video => Engine.FindObjectOfType<AdsVideo>() ?? throw new InvalidOperationException("no video offer");

    public ReleaseProbe Probe => Engine.FindObjectOfType<ReleaseProbe>() ?? throw new InvalidOperationException("no probe");

    /// <summary>Every log line so far.</summary>
    public List<string> Lines
    {
        get
        {
            // Returns a copy, so a test can walk through it while new lines arrive. Each read
            // copies the list again, so an earlier result does not grow.
            lock (_lines)
            {
                return _lines.Select(l => l.Text).ToList();
            }
        }
    }

    public List<(string Text, LogLevel Level, int Thread)> LineDetails
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// Matches the whole line exactly. A status line is logged twice, so one event gives 2.
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    public int CountStarting(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Follows object names set in BuildScene; renaming an object there without changing the path
    /// here ends in a null reference.
    /// </summary>
    public string MenuCounter => Engine.Find("MENU")!.FindPath("CoinsInGame-Menu/TotalCoinsPlayerMenu")!.GetComponent<TextBase>()!.text;

    public string GameCounter => Engine.Find("GAME")!.FindPath("CoinsInGame/TotalCoinsPlayer")!.GetComponent<TextBase>()!.text;

    /// <summary>Runs frames; with deliveries on other threads, lets them finish after each frame.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.RunFrame();
            // Waiting here means that a delivery from another thread has landed before the next
            // frame starts, which keeps frame counts repeatable. A delivery that takes over ten
            // seconds fails the test instead of hanging it.
            if (Network.Settings.Thread == DeliveryThread.Other)
            {
                Assert.True(Network.WaitUntilDelivered(TimeSpan.FromSeconds(10)), "ad deliveries did not finish");
            }
        }
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds to whole frames: 0.95 gives 57, 0.1 gives 6.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>Runs the start-up: initialisation and the first loads of every format.</summary>
    public void StartUp() => Seconds(1.5f);

    /// <summary>
    /// The condition is checked before each frame, so one that already holds runs none. The default
    /// limit of 3600 frames is a minute of game time; running out fails the test.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frames(1);
        }

        Assert.True(condition(), "the condition was not met in time");
    }

    /// <summary>Presses at a screen point in the next frame and releases there in the one after; runs both.</summary>
    public void Tap(float x, float y)
    {
        // Press and release are queued separately because only one entry is used per frame; the
        // two frames below use up both.
        _input.Enqueue(e => e.Input.PrimaryDown(x, y));
        _input.Enqueue(e => e.Input.PrimaryUp(x, y));
        Frames(2);
    }

    /// <summary>Leaves and re-enters the app: the window is minimised, then restored.</summary>
    public void BackgroundAndReturn()
    {
        // The frame in between lets the engine act on leaving before the window comes back.
        Engine.SetMinimised(true);
        Frames(1);
        Engine.SetMinimised(false);
        Frames(1);
    }

    /// <summary>What the next-level button does: one more level played, then the interstitial rule.</summary>
    public void NextLevelTap()
    {
        // The count starts at 1 in a new run, so with a threshold of 2 the first tap already
        // qualifies.
        Run.levelsPlayed++;
        AdsInterstitialControl.ShowInterstitialAd(World);
    }

    public void Write(LogLevel level, string text)
    {
        lock (_lines)
        {
            // Records the thread making the call, which is how a test can tell where a line was
            // logged.
            _lines.Add((text, level, Environment.CurrentManagedThreadId));
        }
    }

    public void BeforeSteps(Engine engine, long frame)
    {
        // Runs before the frame's steps, so components see the input in that same frame. Taking
        // one entry at a time keeps a press and its release apart.
        if (_input.Count > 0)
        {
            _input.Dequeue()(engine);
        }
    }

    public void AfterPresent(Engine engine, long frame)
    {
    }

    public void Dispose()
    {
        // The network stops first, so nothing is delivered into an engine or log that is being
        // taken down; the log run is closed last.
        Network.Shutdown();
        Log.RemoveSink(this);
        Engine.Dispose();
        _logRun.Dispose();
    }

    private static SceneDescription BuildScene(float cameraX, int showInterstitialEach, int coinsEarnedByVideo)
    {
        // The camera's x decides which banner holder is active: -32 is the menu, other positions
        // count as the game.
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(cameraX, 0, -10) };
        camera.AddComponent(new Camera());
        camera.AddComponent(new NextQuiz());
        // The game code and the counters above find these objects by name, so the names must stay
        // as they are. Without keeping the world position, the holders take their place relative
        // to the camera.
        new SceneObject("ADS-BANNER-TOP").SetParent(camera, keepWorldPosition: false);
        new SceneObject("ADS-BANNER-BOTTOM").SetParent(camera, keepWorldPosition: false);

        var menu = new SceneObject("MENU");
        var menuCoins = new SceneObject("CoinsInGame-Menu");
        menuCoins.SetParent(menu, keepWorldPosition: false);
        var menuTotal = new SceneObject("TotalCoinsPlayerMenu");
        menuTotal.AddComponent(new TextMesh { text = "0" });
        menuTotal.SetParent(menuCoins, keepWorldPosition: false);

        var game = new SceneObject("GAME");
        var gameCoins = new SceneObject("CoinsInGame");
        gameCoins.SetParent(game, keepWorldPosition: false);
        var gameTotal = new SceneObject("TotalCoinsPlayer");
        gameTotal.AddComponent(new TextMesh { text = "0" });
        gameTotal.SetParent(gameCoins, keepWorldPosition: false);

        var video = new SceneObject("WatchVideo");
        video.AddComponent(new AdsVideo { coinsEarnedByVideo = coinsEarnedByVideo });

        var probe = new SceneObject("Probe");
        probe.AddComponent(new ReleaseProbe());

        var manager = new SceneObject("ADManager");
        manager.AddComponent(new ADManager());
        var control = new SceneObject("AdsInterstitialControl");
        control.AddComponent(new AdsInterstitialControl { showInterstitialEach = showInterstitialEach });
        var banners = new SceneObject("AdsControl");
        banners.AddComponent(new AdsControl());

        // Only root objects are listed; the holders and coin counters come along as children.
        return new SceneDescription(SceneName, [camera, menu, game, video, probe, manager, control, banners], new Dictionary<string, ObjectTemplate>());
    }
}
