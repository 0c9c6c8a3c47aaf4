using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls its steps at fixed points.
/// </summary>
/// <remarks>
/// <para>Order of the steps:</para>
/// <list type="number">
/// <item><see cref="Awake"/> (creation step) runs when the object is created: within one scene load, for every
/// active object of the scene in depth-first order, before any <see cref="Start"/> of that load. An object
/// instantiated during play gets its <see cref="Awake"/> inside the call that instantiates it. A component on
/// an inactive object gets its <see cref="Awake"/> when the object first becomes active.</item>
/// <item><see cref="Start"/> (scene-start step) runs once, at the beginning of the first frame in which the
/// component is active, before that frame's <see cref="Update"/> steps. Components started in the same
/// frame start in creation order.</item>
/// <item><see cref="Update"/> (per-frame step) runs every frame on active components, in creation order.</item>
/// <item>Timed calls (<see cref="Invoke"/>) and delayed destructions fall due after the frame's updates;
/// a scene reload that was requested during the frame happens after that, at the end of the frame.</item>
/// <item><see cref="OnGui"/> runs twice a frame after the updates (layout, then input and drawing).</item>
/// <item><see cref="OnApplicationPause"/> runs at the start of a frame when the window loses or regains focus.</item>
/// <item><see cref="OnDestroy"/> runs when the component or its object is destroyed; its timed calls are cancelled.</item>
/// </list>
/// </remarks>
public abstract class Component
{
    /// <summary>The object this component belongs to.</summary>
    public SceneObject gameObject { get; internal set; } = null!;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Disabled components get no steps (their object still renders what they draw, if anything).</summary>
    public bool enabled { get; set; } = true;

    public string name => gameObject.Name;

    /// <summary>The engine of the object, or null for a prototype.</summary>
    protected Engine? Engine => gameObject?.Engine;

    /// <summary>
    /// The engine the component was made in; kept after it is destroyed, so that a call it left behind (a reward
    /// paid after its window closed, the rest of a button action that closed its own window) reaches the same game.
    /// </summary>
    internal Engine? HomeEngine { get; set; }

    /// <summary>The scene of this component's engine.</summary>
    protected World World => new(HomeEngine);

    /// <summary>The preference store of this component's engine.</summary>
    protected PlayerPrefs PlayerPrefs =>
        new((HomeEngine ?? throw new InvalidOperationException("the component is not in a scene, so it has no preference store")).Store);

    /// <summary>The creation step.</summary>
    public virtual void Awake()
    {
    }

    /// <summary>The scene-start step.</summary>
    public virtual void Start()
    {
    }

    /// <summary>The per-frame step.</summary>
    public virtual void Update()
    {
    }

    /// <summary>The immediate-mode interface pass.</summary>
    public virtual void OnGui()
    {
    }

    /// <summary>The app lost (<paramref name="paused"/> true) or regained focus.</summary>
    public virtual void OnApplicationPause(bool paused)
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>Runs <paramref name="action"/> on the main loop <paramref name="seconds"/> later; cancelled if this component goes.</summary>
    public void Invoke(Action action, float seconds) =>
        (Engine ?? throw new InvalidOperationException("timed calls need a live object")).Timers.Schedule(this, action, seconds);

    /// <summary>Called on the copy after an instantiation has copied this component's fields.</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null!;
        copy.HomeEngine = null;
        copy.IsDestroyed = false;
        copy.Awoken = false;
        copy.Started = false;
        return copy;
    }
}
