using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Scene;

/// <summary>Loading and reloading scenes: the scene's objects are copied from its prototypes and woken.</summary>
public sealed partial class Engine
{
    private bool _reloadRequested;
    private SceneDescription? _reloadScene;

    /// <summary>Scenes loaded so far; a press that began under an earlier one is not a click.</summary>
    private int _loads;

    /// <summary>Loads a scene: every object that does not survive reloads goes, the scene's objects are created.</summary>
    /// <param name="scene">The scene to load.</param>
    /// <param name="beforeCreationSteps">Called with each new top-level object after all are made and before any creation step.</param>
    public void LoadSceneNow(SceneDescription scene, Action<SceneObject>? beforeCreationSteps = null)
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
        // What the creation steps store (a first launch sets up every category) is committed as one group: one
        // write to disk instead of one per step, and a kill during it leaves either none or all of it.
        using (Store.BeginGroup())
        {
            foreach (var root in created)
            {
                AwakeTree(root);
            }
        }
    }

    /// <summary>Asks for the loaded scene to be loaded again after the current frame's steps.</summary>
    public void RequestReload() => _reloadRequested = true;

    /// <summary>
    /// Asks for <paramref name="scene"/> to be loaded in place of the loaded one after the current frame's steps,
    /// as a reload: the loaded scene with a part added (a word pack dropped on the window), which later reloads keep.
    /// </summary>
    public void RequestReload(SceneDescription scene)
    {
        _reloadScene = scene;
        _reloadRequested = true;
    }

    public bool ReloadPending => _reloadRequested;

    private void ReloadIfRequested()
    {
        if (_reloadRequested)
        {
            _reloadRequested = false;
            var scene = _reloadScene ?? CurrentScene;
            _reloadScene = null;
            if (scene != null)
            {
                LoadSceneNow(scene);
            }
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
        c.HomeEngine = this;
        _components.Add(c);
        if (c is Camera camera)
        {
            _cameras.Add(camera);
        }

        _toStart.Add(c);
        if (ComponentTypeInfo.Of(c.GetType()).HasOnGui)
        {
            _guiComponents.Add(c);
        }

        if (ComponentTypeInfo.Of(c.GetType()).HasUpdate)
        {
            _updating.Add(c);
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
}
