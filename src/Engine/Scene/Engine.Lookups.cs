/*
 * Finds live objects by name and live components by type with linear scans. Find walks _ordered, a
 * depth-first flattening of _roots that RefreshOrder rebuilds only when _orderDirty is set. The
 * component searches walk _components, where destroyed entries can stay until CompactComponents
 * runs, so they check IsDestroyed.
 */
namespace PicQuiz.Platform.Scene;

/// <summary>Finding live objects and components, in scene order.</summary>
public sealed partial class Engine
{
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

    /// <summary>
    /// Unlike the list and the count, this search also requires the owner to be active, so it can
    /// return null while CountObjectsOfType is above zero.
    /// </summary>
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
        // The index is the count before the add: for a first root with children A and B, the root
        // gets 0, A gets 1, A's only child 2 and B 3.
        o.Order = _ordered.Count;
        _ordered.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AddOrdered(children[i]);
        }
    }
}
