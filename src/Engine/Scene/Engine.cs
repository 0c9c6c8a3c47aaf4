using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Gui;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// Runs one scene on a backend: owns the live objects, calls the component steps, handles reloads,
/// timed calls, hit testing and drawing.
/// </summary>
/// <remarks>
/// <para>One frame, in order: read input and window events; run the frame hooks (replay); pause or resume
/// notifications; actions queued from other threads; scene-start steps of components not started yet;
/// per-frame steps; animations; timed calls and delayed destructions that are due; the two interface passes;
/// the scene reload if one was requested; drawing and presenting; the hooks' after-present work.</para>
/// <para>Everything runs on the thread that calls <see cref="RunFrame"/>. Only <see cref="MainLoop"/> may be
/// used from other threads.</para>
/// </remarks>
public sealed partial class Engine : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _ordered = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _toStart = [];
    private readonly List<Component> _startingNow = [];
    private readonly List<WindowEvent> _events = [];
    private readonly List<Animation> _playing = [];
    private readonly List<IFrameHook> _hooks = [];
    private readonly RenderList _renderList = new();
    private readonly SceneRenderer _renderer = new();
    private bool _orderDirty = true;
    private bool _componentsDirty;
    private bool _disposed;
    private string? _dataDirectory;

    private readonly Action<Component> _registerCopy;
    private readonly Dictionary<Type, object> _states = [];

    public Engine(IBackend backend, IPreferenceStore store, int seed = 0)
    {
        _registerCopy = Register;
        Backend = backend;
        Store = store;
        Random = new Rng(seed);
        Gui = new ImmediateGui(this);
        Share = new ShareService(this, null);
    }

    public IBackend Backend { get; }

    public IPreferenceStore Store { get; set; }

    public InputState Input { get; } = new();

    public Rng Random { get; }

    public TimerQueue Timers { get; } = new();

    public MainLoopQueue MainLoop { get; } = new();

    public ImmediateGui Gui { get; }

    /// <summary>Seconds of play since the engine started, on the clock the game sees.</summary>
    public float Time { get; private set; }

    /// <summary>Seconds since the last frame, clamped to 0.1.</summary>
    public float DeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Number of frames completed so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Whether the calling thread runs the frames: the one that ran the latest. (A window's start-up may run the
    /// first frame's steps on a worker while the window opens; the main thread runs the rest.)
    /// </summary>
    public bool OnFrameThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _frameThread);

    private int _frameThread = Environment.CurrentManagedThreadId;

    public SceneDescription? CurrentScene { get; private set; }

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Frames drawn also in headless mode (tests that look at draw commands).</summary>
    public bool BuildRenderListWhenHeadless { get; set; }

    public RenderList LastRenderList => _renderList;

    /// <summary>Names of the clips played so far on the headless backend, which is silent (tests read this).</summary>
    public List<string> SoundsPlayed { get; } = new(64);

    /// <summary>Raised at the start of a frame after the screen size changed.</summary>
    public event Action? ScreenResized;

    /// <summary>Raised for every exception that a component step threw (after it was logged).</summary>
    public event Action<Exception>? StepFailed;

    /// <summary>Handles links the game opens; set by the application (tests record them).</summary>
    public ILinkOpener LinkOpener { get; set; } = new SafeLinkOpener { Launch = false };

    /// <summary>The folder of the store and the shared screenshot, or null.</summary>
    public string? DataDirectory
    {
        get => _dataDirectory;
        set
        {
            _dataDirectory = value;
            Share = new ShareService(this, value);
        }
    }

    /// <summary>The share facility.</summary>
    public ShareService Share { get; private set; }

    /// <summary>The assets of the running game, when it has an assets folder.</summary>
    public ISceneAssets? Assets { get; set; }

    /// <summary>Live objects in depth-first scene order, top-level objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            RefreshOrder();
            return _ordered;
        }
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Live components in creation order (may hold destroyed ones until the end of the frame).</summary>
    internal List<Component> AllComponents => _components;

    internal List<Animation> PlayingAnimations => _playing;

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    /// <summary>
    /// The engine's one value of type <typeparamref name="T"/>, made on first use: state of the game that lasts
    /// as long as the engine, through every scene reload, and is not shared with other engines.
    /// </summary>
    public T State<T>()
        where T : class, new()
    {
        lock (_states)
        {
            if (!_states.TryGetValue(typeof(T), out var state))
            {
                state = new T();
                _states.Add(typeof(T), state);
            }

            return (T)state;
        }
    }

    public void AddHook(IFrameHook hook) => _hooks.Add(hook);

    public void RemoveHook(IFrameHook hook) => _hooks.Remove(hook);

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ----- the frame -----

    /// <summary>Runs one frame. Returns false once the game should stop.</summary>
    public bool RunFrame()
    {
        if (_disposed)
        {
            return false;
        }

        Volatile.Write(ref _frameThread, Environment.CurrentManagedThreadId);
        Input.BeginFrame();
        _events.Clear();
        var oldW = Backend.ScreenWidth;
        var oldH = Backend.ScreenHeight;
        var dt = Backend.PollEvents(Input, _events);
        DeltaTime = Math.Clamp(dt, 0f, 0.1f);
        Time += DeltaTime;
        Timers.Now = Time;

        foreach (var hook in _hooks)
        {
            hook.BeforeSteps(this, FrameCount);
        }

        ToggleFullScreenOnKeys();
        if (Backend.ScreenWidth != oldW || Backend.ScreenHeight != oldH || _events.Contains(WindowEvent.Resized))
        {
            ScreenResized?.Invoke();
        }

        PauseOnFocusEvents();
        LetOverlaysTakeInput();
        EndPressesOfEarlierScenes();

        var first = FrameCount == 0;
        MainLoop.RunAll(this);
        RunStarts();
        if (first)
        {
            StartupTrace.Mark("first frame: start steps run");
        }

        ProcessCanvasButtons();
        RunUpdates();
        Animation.Advance(this, DeltaTime);
        Timers.RunDue(this);
        RunGui();
        ReloadIfRequested();
        CompactComponents();

        if (!Backend.IsHeadless || BuildRenderListWhenHeadless)
        {
            _renderList.Clear();
            _renderer.Build(this, _renderList);
            Gui.AppendDrawCommands(_renderList);
            AppendOverlayDrawing();
            Assets?.FrameDrawn(_renderList, FrameCount);
            if (first)
            {
                StartupTrace.Mark("first frame: draw list built");
            }
        }

        foreach (var hook in _hooks)
        {
            hook.BeforePresent(this, FrameCount);
        }

        Backend.Present(_renderList);
        Share.AfterPresent();

        // The decoded pictures are kept within their budget; what this frame drew stays.
        Assets?.FrameDrawn(null, FrameCount);

        foreach (var hook in _hooks)
        {
            hook.AfterPresent(this, FrameCount);
        }

        FrameCount++;
        return !QuitRequested && !Backend.CloseRequested;
    }


    /// <summary>Runs frames until the game stops or <paramref name="maxFrames"/> have run (0 = no limit).</summary>
    public void Run(long maxFrames = 0)
    {
        while (RunFrame())
        {
            if (maxFrames > 0 && FrameCount >= maxFrames)
            {
                break;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var r in _roots.ToArray())
        {
            Destroy(r);
        }

        CompactComponents();
    }
}
