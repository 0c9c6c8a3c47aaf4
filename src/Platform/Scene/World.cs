using System.Numerics;
using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// The running game's scene, for game code: finding, creating and destroying objects, reloading, the
/// clock and the random source. Everything goes to <see cref="Engine.Current"/>.
/// </summary>
public static class World
{
    public static Engine Engine => Engine.Current ?? throw new InvalidOperationException("no game is running");

    /// <summary>Seconds since the last frame.</summary>
    public static float DeltaTime => Engine.DeltaTime;

    public static Rng Random => Engine.Random;

    /// <summary>The first active object of that name, or null.</summary>
    public static SceneObject? Find(string name) => Engine.Find(name);

    /// <summary>Follows "A/B/C" from the active object named A.</summary>
    public static SceneObject? FindPath(string path)
    {
        var slash = path.IndexOf('/');
        if (slash < 0)
        {
            return Find(path);
        }

        return Find(path[..slash])?.FindPath(path[(slash + 1)..]);
    }

    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    public static SceneObject Instantiate(ObjectTemplate template) => Engine.Instantiate(template);

    public static void Destroy(SceneObject? target)
    {
        if (target != null)
        {
            Engine.Destroy(target);
        }
    }

    public static void Destroy(SceneObject? target, float delaySeconds)
    {
        if (target != null)
        {
            Engine.Destroy(target, delaySeconds);
        }
    }

    public static void Destroy(Component? target)
    {
        if (target != null)
        {
            Engine.Destroy(target);
        }
    }

    public static void DontDestroyOnLoad(SceneObject target) => Engine.DontDestroyOnLoad(target);

    /// <summary>Reloads the current scene after this frame's steps; only the name of the loaded scene is accepted.</summary>
    public static void ReloadScene(string sceneName)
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
    public static string SceneName => Engine.CurrentScene?.Name ?? "";

    public static List<T> FindObjectsOfType<T>()
        where T : class => Engine.FindObjectsOfType<T>();

    public static T? FindObjectOfType<T>()
        where T : class => Engine.FindObjectOfType<T>();

    /// <summary>The object hit by a release of the primary button this frame, by the tap convention (screen point at depth 10).</summary>
    public static SceneObject? ReleasedOn()
    {
        var input = Engine.Input;
        return input.PrimaryWentUp ? Engine.HitTestScreen(input.PointerX, input.PointerY) : null;
    }

    /// <summary>The object hit by a press of the primary button this frame.</summary>
    public static SceneObject? PressedOn()
    {
        var input = Engine.Input;
        return input.PrimaryWentDown ? Engine.HitTestScreen(input.PointerX, input.PointerY) : null;
    }

    /// <summary>Opens an external link through the platform's safe opener.</summary>
    public static void OpenUrl(string url) => Engine.LinkOpener.Open(url);
}
