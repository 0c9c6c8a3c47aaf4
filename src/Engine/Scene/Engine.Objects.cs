/*
 * Creates and destroys objects and components while keeping _roots, the component lists and the
 * _orderDirty flag in step. Creation clones and registers first and runs Awake last. Destruction
 * marks the whole tree, runs OnDestroy on components that had been awoken, then detaches the top
 * object. Destroyed components stay in the engine's lists until CompactComponents drops them, so
 * code that walks those lists in between has to check IsDestroyed.
 */
using System.Numerics;
using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Scene;

/// <summary>Creating and destroying objects and components, and keeping the scene order up to date.</summary>
public sealed partial class Engine
{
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

        // Awake runs last so that these steps already see the final name, position, rotation and
        // parent.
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
        // DestroyTree clears Engine, so this check ignores objects already destroyed as well as
        // those belonging to another engine.
        if (target.IsDestroyed || target.Engine != this)
        {
            return;
        }

        // Runs before the detach, so OnDestroy steps can still reach the target's parent.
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

    /// <summary>
    /// A delay of zero or less destroys within this call; a positive one is handed to the timer
    /// queue, whose due entries run after the updates and animations of a frame.
    /// </summary>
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
        // Climbs to the top because LoadSceneNow tests SurvivesReload on root objects only; the
        // flag on a child would have no effect there.
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.SurvivesReload = true;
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
        // Deactivation needs no work here. Activating again does not repeat Awake, since
        // AwakeComponent skips components already awoken.
        if (o.ActiveInHierarchy)
        {
            AwakeTree(o);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // Registered even when the object is inactive; its Awake then waits until OnActiveChanged
        // walks the tree.
        Register(c);
        if (c.gameObject.ActiveInHierarchy)
        {
            AwakeComponent(c);
        }
    }

    private void DestroyTree(SceneObject o)
    {
        // Set before any OnDestroy step runs, so a step that destroys this object again returns at
        // once instead of recursing.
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

        // Marked before OnDestroy for the same reason: the step runs at most once, even if it
        // destroys its own component.
        c.IsDestroyed = true;
        _componentsDirty = true;
        Timers.Cancel(c);
        // A component that was never awoken, such as one on an object that stayed inactive, gets
        // no OnDestroy.
        if (c.Awoken)
        {
            RunStep(c, Step.OnDestroy);
        }
    }

    /// <summary>
    /// RunFrame calls this after the interface passes and any reload. Removing entries earlier
    /// would shift the lists under the index loops of RunUpdates and RunGui, which fix their count
    /// up front.
    /// </summary>
    private void CompactComponents()
    {
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _toStart.RemoveAll(static c => c.IsDestroyed);
            _guiComponents.RemoveAll(static c => c.IsDestroyed);
            _updating.RemoveAll(static c => c.IsDestroyed);
            _cameras.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }
    }
}
