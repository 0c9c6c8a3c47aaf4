using System.Numerics;
using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// The scene of one engine, for game code: finding, creating and destroying objects, reloading, the clock and
/// the random source. A component reaches the scene of its own engine through its <c>World</c> property.
/// </summary>
public readonly struct World
{
    private readonly Engine? _engine;

    public World(Engine? engine) => _engine = engine;

    /// <summary>The engine; a prototype, which is in no scene, has none.</summary>
    public Engine Engine => _engine ?? throw new InvalidOperationException("the component is not in a scene, so it has no world");

    /// <summary>Seconds since the last frame.</summary>
    public float DeltaTime => Engine.DeltaTime;

    public Rng Random => Engine.Random;

    /// <summary>The first active object of that name, or null.</summary>
    public SceneObject? Find(string name) => Engine.Find(name);

    /// <summary>Follows "A/B/C" from the active object named A.</summary>
    public SceneObject? FindPath(string path)
    {
        var slash = path.IndexOf('/');
        if (slash < 0)
        {
            return Find(path);
        }

        return Find(path[..slash])?.FindPath(path[(slash + 1)..]);
    }

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    public SceneObject Instantiate(ObjectTemplate template) => Engine.Instantiate(template);

    public void Destroy(SceneObject? target)
    {
        if (target != null)
        {
            Engine.Destroy(target);
        }
    }

    public void Destroy(SceneObject? target, float delaySeconds)
    {
        if (target != null)
        {
            Engine.Destroy(target, delaySeconds);
        }
    }

    public void Destroy(Component? target)
    {
        if (target != null)
        {
            Engine.Destroy(target);
        }
    }

    public void DontDestroyOnLoad(SceneObject target) => Engine.DontDestroyOnLoad(target);

    /// <summary>Reloads the current scene after this frame's steps; only the name of the loaded scene is accepted.</summary>
    public void ReloadScene(string sceneName)
    {
        var current = Engine.CurrentScene;
        if (current != null && current.Name == sceneName)
        {
            Engine.RequestReload();
        }
        else
        {
            Core.Log.Error($"scene '{sceneName}' is not the loaded scene; only the loaded scene can be reloaded");
        }
    }

    /// <summary>The name of the loaded scene.</summary>
    public string SceneName => Engine.CurrentScene?.Name ?? "";

    public List<T> FindObjectsOfType<T>()
        where T : class => Engine.FindObjectsOfType<T>();

    public T? FindObjectOfType<T>()
        where T : class => Engine.FindObjectOfType<T>();

    /// <summary>The object hit by a release of the primary button this frame, by the tap convention (screen point at depth 10).</summary>
    public SceneObject? ReleasedOn()
    {
        var engine = Engine;
        var input = engine.Input;
        return input.PrimaryWentUp ? engine.HitTestScreen(input.PointerX, input.PointerY) : null;
    }

    /// <summary>The object hit by a press of the primary button this frame.</summary>
    public SceneObject? PressedOn()
    {
        var engine = Engine;
        var input = engine.Input;
        return input.PrimaryWentDown ? engine.HitTestScreen(input.PointerX, input.PointerY) : null;
    }

    /// <summary>Opens an external link through the platform's safe opener.</summary>
    public void OpenUrl(string url) => Engine.LinkOpener.Open(url);
}
