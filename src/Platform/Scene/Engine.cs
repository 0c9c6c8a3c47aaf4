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
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _ordered = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _toStart = [];
    private readonly List<Component> _startingNow = [];
    private readonly List<Component> _pausers = [];
    private readonly List<Component> _guiComponents = [];
    private readonly List<WindowEvent> _events = [];
    private readonly List<Animation> _playing = [];
    private readonly List<IFrameHook> _hooks = [];
    private readonly List<IOverlay> _overlays = [];
    private readonly RenderList _renderList = new();
    private readonly SceneRenderer _renderer = new();
    private bool _orderDirty = true;
    private bool _componentsDirty;
    private string? _reloadRequest;
    private bool _paused;
    private Button? _pressedButton;
    private int _loads;
    private int _pressLoad;
    private float _pressX;
    private float _pressY;

    /// <summary>How far (pixels) a press may move and still count as a click of a canvas button.</summary>
    public const float ClickSlop = 12f;
    private bool _disposed;
    private string? _dataDirectory;

    private readonly Action<Component> _registerCopy;

    /// <summary>The component steps run through <see cref="RunStep"/>.</summary>
    private enum Step
    {
        Awake,
        Start,
        OnGui,
        OnDestroy,
    }

    public Engine(IBackend backend, IPreferenceStore store, int seed = 0)
    {
        _registerCopy = Register;
        Backend = backend;
        Store = store;
        Random = new Rng(seed);
        Gui = new ImmediateGui(this);
        Share = new ShareService(this, null);
        Current = this;
    }

    /// <summary>The engine of the running game (the last one made). Facades for game code go through it.</summary>
    public static Engine? Current { get; private set; }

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

    public SceneDescription? CurrentScene { get; private set; }

    /// <summary>The application's identifier, used for its store page.</summary>
    public string ApplicationId { get; set; } = "com.picquiz.game";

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
    public Assets.AssetStore? Assets { get; set; }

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

    public void AddHook(IFrameHook hook) => _hooks.Add(hook);

    public void RemoveHook(IFrameHook hook) => _hooks.Remove(hook);

    public void AddOverlay(IOverlay overlay) => _overlays.Add(overlay);

    public void RemoveOverlay(IOverlay overlay) => _overlays.Remove(overlay);

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ----- scene loading -----

    /// <summary>Loads a scene: every object that does not survive reloads goes, the scene's objects are created.</summary>
    /// <param name="scene">The scene to load.</param>
    /// <param name="beforeCreationSteps">Called with each new top-level object after all are made and before any creation step.</param>
    public void LoadScene(SceneDescription scene, Action<SceneObject>? beforeCreationSteps = null)
    {
        _loads++;
        CurrentScene = scene;
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (!_roots[i].SurvivesReload)
            {
                Destroy(_roots[i]);
            }
        }

        var created = new List<SceneObject>(scene.Roots.Count);
        foreach (var proto in scene.Roots)
        {
            var copy = CloneTree(proto, null);
            created.Add(copy);
        }

        if (beforeCreationSteps != null)
        {
            foreach (var root in created)
            {
                beforeCreationSteps(root);
            }
        }

        // Every object exists before the first creation step runs, so creation steps can find each other.
        foreach (var root in created)
        {
            AwakeTree(root);
        }
    }

    /// <summary>Asks for the scene to be loaded again after the current frame's steps.</summary>
    public void RequestReload(string sceneName) => _reloadRequest = sceneName;

    public bool ReloadPending => _reloadRequest != null;

    // ----- finding -----

    /// <summary>The first active live object of that name in scene order, or null.</summary>
    public SceneObject? Find(string name)
    {
        RefreshOrder();
        foreach (var o in _ordered)
        {
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Live components of a class (active or not), in creation order.</summary>
    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                result.Add(t);
            }
        }

        return result;
    }

    public int CountObjectsOfType<T>()
        where T : class
    {
        var n = 0;
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T)
            {
                n++;
            }
        }

        return n;
    }

    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t && c.gameObject.ActiveInHierarchy)
            {
                return t;
            }
        }

        return null;
    }

    // ----- creating and destroying -----

    /// <summary>Instantiates a template; the copy is named after the template followed by "(Clone)".</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = CloneTree(template.Root, null);
        copy.Name = template.Root.Name + "(Clone)";
        copy.Rotation = rotation;
        copy.Position = position;
        if (parent != null)
        {
            copy.SetParent(parent, keepWorldPosition: true);
        }

        AwakeTree(copy);
        return copy;
    }

    /// <summary>Instantiates at the template's own position and rotation.</summary>
    public SceneObject Instantiate(ObjectTemplate template) =>
        Instantiate(template, template.Root.LocalPosition, template.Root.Rotation);

    /// <summary>Makes a new empty top-level object.</summary>
    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name) { Engine = this };
        _roots.Add(o);
        _orderDirty = true;
        return o;
    }

    /// <summary>Destroys an object and everything under it at once: it is gone from every find in this frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || target.Engine != this)
        {
            return;
        }

        DestroyTree(target);
        if (target.Parent != null)
        {
            target.Parent.DetachChild(target);
        }
        else
        {
            _roots.Remove(target);
        }

        _orderDirty = true;
    }

    public void Destroy(SceneObject target, float delaySeconds)
    {
        if (delaySeconds <= 0)
        {
            Destroy(target);
        }
        else
        {
            Timers.ScheduleDestroy(target, delaySeconds);
        }
    }

    /// <summary>Removes one component at once.</summary>
    public void Destroy(Component target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        DestroyComponent(target);
        target.gameObject.DetachComponent(target);
    }

    public void Destroy(Component target, float delaySeconds)
    {
        if (delaySeconds <= 0)
        {
            Destroy(target);
        }
        else
        {
            Timers.ScheduleDestroy(target, delaySeconds);
        }
    }

    /// <summary>Keeps a top-level object (and its tree) through scene reloads.</summary>
    public void DontDestroyOnLoad(SceneObject target)
    {
        var root = target;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.SurvivesReload = true;
    }

    // ----- the frame -----

    /// <summary>Runs one frame. Returns false once the game should stop.</summary>
    public bool RunFrame()
    {
        if (_disposed)
        {
            return false;
        }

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

        // F11 and Alt+Enter switch between the window and the full screen on every screen.
        if (Input.WentDown(Key.F11) || (Input.WentDown(Key.Enter) && (Input.IsKeyDown(Key.LeftAlt) || Input.IsKeyDown(Key.RightAlt))))
        {
            Backend.ToggleFullscreen();
        }

        if (Backend.ScreenWidth != oldW || Backend.ScreenHeight != oldH || _events.Contains(WindowEvent.Resized))
        {
            ScreenResized?.Invoke();
        }

        foreach (var e in _events)
        {
            switch (e)
            {
                case WindowEvent.FocusLost:
                case WindowEvent.Minimised:
                    SetPaused(true);
                    break;
                case WindowEvent.FocusGained:
                case WindowEvent.Restored:
                    SetPaused(false);
                    break;
            }
        }

        foreach (var overlay in _overlays)
        {
            if (overlay.HandleInput(this))
            {
                Input.SwallowPointer();
            }
        }

        // A press made before the last scene load ends with it: its release must not act on the new
        // scene's objects that happen to lie under the pointer (a back button over a back button).
        if (Input.PrimaryWentDown)
        {
            _pressLoad = _loads;
        }
        else if (Input.PrimaryWentUp && _pressLoad != _loads)
        {
            Input.SwallowRelease();
        }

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

        if (_reloadRequest != null)
        {
            _reloadRequest = null;
            if (CurrentScene != null)
            {
                LoadScene(CurrentScene);
            }
        }

        CompactComponents();

        if (!Backend.IsHeadless || BuildRenderListWhenHeadless)
        {
            _renderList.Clear();
            _renderer.Build(this, _renderList);
            Gui.AppendDrawCommands(_renderList);
            foreach (var overlay in _overlays)
            {
                overlay.AppendDrawCommands(this, _renderList);
            }

            if (first)
            {
                StartupTrace.Mark("first frame: draw list built");
            }
        }

        Backend.Present(_renderList);
        Share.AfterPresent();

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

    /// <summary>Pretends the window lost (true) or regained focus; pause and resume notifications go out next frame start.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        _pausers.Clear();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && ComponentTypeInfo.Of(c.GetType()).HasPause)
            {
                _pausers.Add(c);
            }
        }

        foreach (var c in _pausers)
        {
            if (!c.IsDestroyed)
            {
                RunGuarded(() => c.OnApplicationPause(paused), c);
            }
        }
    }

    public bool IsPaused => _paused;

    // ----- hit testing and coordinates -----

    /// <summary>The main camera: the first live camera marked main, else the camera of "Main Camera".</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in _components)
            {
                if (c is Camera cam && !cam.IsDestroyed && cam.gameObject.ActiveInHierarchy)
                {
                    if (cam.isMain)
                    {
                        return cam;
                    }

                    if (fallback == null && cam.gameObject.Name == "Main Camera")
                    {
                        fallback = cam;
                    }
                }
            }

            return fallback;
        }
    }

    /// <summary>Turns a screen point (pixels, origin top left) into a world point at the given depth in front of the main camera.</summary>
    public Vector3 ScreenToWorld(float screenX, float screenY, float depth = 10f)
    {
        var cam = MainCamera;
        if (cam == null)
        {
            return new Vector3(screenX, screenY, depth);
        }

        return cam.ScreenToWorld(screenX, screenY, ScreenWidth, ScreenHeight, depth);
    }

    /// <summary>Turns a world point into a screen point (pixels, origin top left) through the main camera.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = MainCamera;
        return cam == null ? new Vector2(world.X, world.Y) : cam.WorldToScreen(world, ScreenWidth, ScreenHeight);
    }

    /// <summary>
    /// A zero-length ray at a world point: the object whose switched-on hit area (or pressable canvas button)
    /// holds the point. Where several do, the one nearest the camera (lowest z) wins; on equal z the one drawn last.
    /// </summary>
    public SceneObject? HitTest(Vector2 worldPoint) => HitTesting.Hit(this, worldPoint);

    /// <summary>Hit test at a screen point, through the main camera; points on the bars outside the viewport hit nothing.</summary>
    public SceneObject? HitTestScreen(float screenX, float screenY)
    {
        var cam = MainCamera;
        if (cam == null || !cam.ContainsScreenPoint(screenX, screenY, ScreenWidth, ScreenHeight))
        {
            return null;
        }

        var w = ScreenToWorld(screenX, screenY);
        return HitTest(new Vector2(w.X, w.Y));
    }

    // ----- internals -----

    /// <summary>Runs an action of a component, logging instead of throwing when it fails.</summary>
    public void RunGuardedPublic(Action action, Component? owner) => RunGuarded(action, owner);

    internal void RunGuarded(Action action, Component? owner)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportFailure(ex, owner);
        }
    }

    private void ReportFailure(Exception ex, Component? owner)
    {
        var where = owner != null ? $"{owner.GetType().Name} on '{owner.gameObject?.PathFromRoot()}'" : "a queued action";
        Log.Error($"{where} failed: {ex.GetType().Name}: {ex.Message}");
        StepFailed?.Invoke(ex);
    }

    /// <summary>
    /// Runs one step of a component as <see cref="RunGuarded"/> does, without making a delegate for it: a reload
    /// runs the creation, scene-start and destruction steps of every object, and a delegate each was the largest
    /// part of a reload's garbage.
    /// </summary>
    private void RunStep(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake:
                    c.Awake();
                    break;
                case Step.Start:
                    c.Start();
                    break;
                case Step.OnGui:
                    c.OnGui();
                    break;
                default:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            ReportFailure(ex, c);
        }
    }

    internal void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        _orderDirty = true;
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        _orderDirty = true;
    }

    internal void MarkHierarchyChanged() => _orderDirty = true;

    internal void OnActiveChanged(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            AwakeTree(o);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c.gameObject.ActiveInHierarchy)
        {
            AwakeComponent(c);
        }
    }

    private void RefreshOrder()
    {
        if (!_orderDirty)
        {
            return;
        }

        _ordered.Clear();
        foreach (var r in _roots)
        {
            AddOrdered(r);
        }

        _orderDirty = false;
    }

    private void AddOrdered(SceneObject o)
    {
        o.Order = _ordered.Count;
        _ordered.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AddOrdered(children[i]);
        }
    }

    private SceneObject CloneTree(SceneObject proto, SceneObject? parent)
    {
        var copy = SceneObjectCloner.Clone(proto, parent, this, _registerCopy);
        if (parent == null)
        {
            _roots.Add(copy);
        }

        _orderDirty = true;
        return copy;
    }

    private void Register(Component c)
    {
        _components.Add(c);
        _toStart.Add(c);
        if (ComponentTypeInfo.Of(c.GetType()).HasOnGui)
        {
            _guiComponents.Add(c);
        }
    }

    private void AwakeTree(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }

        // Components may be added or the object destroyed by an Awake; walk a copy.
        var count = o.Components.Count;
        for (var i = 0; i < count && i < o.Components.Count; i++)
        {
            if (o.IsDestroyed)
            {
                return;
            }

            AwakeComponent(o.Components[i]);
        }

        for (var i = 0; i < o.Children.Count; i++)
        {
            if (o.IsDestroyed)
            {
                return;
            }

            var child = o.Children[i];
            AwakeTree(child);
            if (i < o.Children.Count && o.Children[i] != child)
            {
                i--;
            }
        }
    }

    private void AwakeComponent(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
        {
            return;
        }

        c.Awoken = true;
        RunStep(c, Step.Awake);
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0)
        {
            return;
        }

        // One pass picks the components that start now (in creation order) and keeps the rest waiting;
        // destroyed and already started ones are dropped. Removing the starters one by one instead would
        // move the whole list once per starter, which after a reload is hundreds of times.
        _startingNow.Clear();
        var kept = 0;
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }

            if (c.Awoken && c.enabled && c.gameObject.ActiveInHierarchy)
            {
                _startingNow.Add(c);
                continue;
            }

            _toStart[kept++] = c;
        }

        _toStart.RemoveRange(kept, _toStart.Count - kept);
        if (_startingNow.Count == 0)
        {
            return;
        }

        foreach (var c in _startingNow)
        {
            if (!c.IsDestroyed && !c.Started)
            {
                c.Started = true;
                RunStep(c, Step.Start);
            }
        }

        _startingNow.Clear();
    }

    /// <summary>A canvas button is clicked when a press starts and ends on it without dragging far.</summary>
    private void ProcessCanvasButtons()
    {
        var input = Input;
        if (input.PrimaryWentDown)
        {
            var hit = HitTestScreen(input.PointerX, input.PointerY);
            var button = hit?.GetComponent<Button>();
            _pressedButton = button != null && button.CanPress ? button : null;
            _pressX = input.PointerX;
            _pressY = input.PointerY;
        }

        if (input.PrimaryWentUp)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            if (pressed == null || !pressed.CanPress)
            {
                return;
            }

            var dx = input.PointerX - _pressX;
            var dy = input.PointerY - _pressY;
            if ((dx * dx) + (dy * dy) > ClickSlop * ClickSlop)
            {
                return;
            }

            var hit = HitTestScreen(input.PointerX, input.PointerY);
            if (hit == pressed.gameObject)
            {
                pressed.Press();
            }
        }
    }

    private void RunUpdates()
    {
        // Components made during this loop start next frame; the count is fixed up front.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed || !c.Started || !c.enabled)
            {
                continue;
            }

            if (!ComponentTypeInfo.Of(c.GetType()).HasUpdate || !c.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                c.Update();
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on '{c.gameObject.PathFromRoot()}' failed: {ex.GetType().Name}: {ex.Message}");
                StepFailed?.Invoke(ex);
            }
        }
    }

    private void RunGui()
    {
        if (_guiComponents.Count == 0)
        {
            Gui.EndFrameWithoutPasses();
            return;
        }

        for (var pass = 0; pass < 2; pass++)
        {
            Gui.BeginPass(pass);
            var count = _guiComponents.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _guiComponents[i];
                if (c.IsDestroyed || !c.Started || !c.enabled || !c.gameObject.ActiveInHierarchy)
                {
                    continue;
                }

                RunStep(c, Step.OnGui);
            }

            Gui.EndPass(pass);
        }
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;

        // The lists are walked as lists (no enumerator is boxed per object) with their usual checks.
        if (o.Components is List<Component> components)
        {
            foreach (var c in components)
            {
                DestroyComponent(c);
            }
        }
        else
        {
            foreach (var c in o.Components)
            {
                DestroyComponent(c);
            }
        }

        if (o.Children is List<SceneObject> children)
        {
            foreach (var child in children)
            {
                DestroyTree(child);
            }
        }
        else
        {
            foreach (var child in o.Children)
            {
                DestroyTree(child);
            }
        }

        o.Engine = null;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        _componentsDirty = true;
        Timers.Cancel(c);
        if (c.Awoken)
        {
            RunStep(c, Step.OnDestroy);
        }
    }

    private void CompactComponents()
    {
        if (!_componentsDirty)
        {
            return;
        }

        _components.RemoveAll(static c => c.IsDestroyed);
        _toStart.RemoveAll(static c => c.IsDestroyed);
        _guiComponents.RemoveAll(static c => c.IsDestroyed);
        _componentsDirty = false;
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
        if (Current == this)
        {
            Current = null;
        }
    }
}
