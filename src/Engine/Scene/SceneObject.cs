using System.Numerics;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// A named node of the scene graph: a transform, an active flag, children in order and components.
/// </summary>
/// <remarks>
/// Positions compose by translation and scale only: world = parent world + parent world scale × local.
/// Rotation is kept (and drawn around the object's own centre) but does not turn the children.
/// An object is live from its creation in the scene until it is destroyed; template and scene prototypes
/// are never live and their components never run.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children;
    private readonly List<Component> _components;
    private SceneObject? _parent;
    private bool _active = true;
    private Vector3 _localPosition;

    /// <summary>
    /// Counts the changes of this object's children that a layout of them depends on: a child added or taken
    /// away, moved, or switched on or off (see <see cref="Components.LayoutGroup"/>).
    /// </summary>
    internal int ChildChanges { get; private set; }

    public SceneObject(string name)
        : this(name, 0, 0)
    {
    }

    /// <summary>
    /// An object whose lists are made for as many components and children as it will be given, as a copy knows:
    /// lists grown one item at a time made most of the garbage of copying a scene, besides the copies themselves.
    /// </summary>
    internal SceneObject(string name, int components, int children)
    {
        Name = name;
        _components = new List<Component>(components);
        _children = new List<SceneObject>(children);
    }

    public string Name { get; set; }

    /// <summary>Layer number tested against a camera's culling mask (bit 1 &lt;&lt; layer).</summary>
    public int Layer { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition != value)
            {
                _localPosition = value;
                if (_parent != null)
                {
                    _parent.ChildChanges++;
                }
            }
        }
    }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The engine that runs this object, or null for prototypes and destroyed objects.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>True from creation until destruction.</summary>
    public bool IsLive => Engine != null && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when the object survives scene reloads.</summary>
    public bool SurvivesReload { get; internal set; }

    /// <summary>Position of the object in depth-first scene order, refreshed when the hierarchy changes.</summary>
    internal int Order { get; set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list they are kept in, for the per-frame walks (no call through the interface per item).</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>The children as the list they are kept in, likewise.</summary>
    internal List<SceneObject> ChildList => _children;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _active;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
            {
                if (!o._active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = _parent; p != null; p = p._parent)
            {
                s *= p.LocalScale;
            }

            return s;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_parent == null)
            {
                return LocalPosition;
            }

            return _parent.Position + (_parent.WorldScale * LocalPosition);
        }

        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }

            var ps = _parent.WorldScale;
            var d = value - _parent.Position;
            LocalPosition = new Vector3(Div(d.X, ps.X), Div(d.Y, ps.Y), Div(d.Z, ps.Z));
        }
    }

    public void SetActive(bool value)
    {
        if (_active == value)
        {
            return;
        }

        _active = value;
        if (_parent != null)
        {
            _parent.ChildChanges++;
        }

        Engine?.OnActiveChanged(this);
    }

    /// <summary>The direct child of that name, or null.</summary>
    public SceneObject? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (!c.IsDestroyed && c.Name == childName)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Follows a path of child names separated by "/", one level at a time.</summary>
    public SceneObject? FindPath(string path)
    {
        var current = this;
        var start = 0;
        while (current != null && start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            current = current.FindSpan(path.AsSpan(start, end - start));
            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Moves the object under a new parent (or to the top level); keeps the world position when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }

        var world = Position;
        var engine = Engine;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.ChildChanges++;
        }
        else
        {
            engine?.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ChildChanges++;
        }
        else
        {
            engine?.AddRoot(this);
        }

        if (keepWorldPosition)
        {
            Position = world;
        }

        engine?.MarkHierarchyChanged();
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds a component; on a live object its creation step runs at once.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        AttachComponent(component);
        Engine?.OnComponentAdded(component);
        return component;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    internal void AttachComponent(Component component)
    {
        component.gameObject = this;
        _components.Add(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    internal void AttachChild(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
        ChildChanges++;
    }

    internal void DetachChild(SceneObject child)
    {
        _children.Remove(child);
        ChildChanges++;
    }

    internal void SetActiveRaw(bool value)
    {
        _active = value;
        if (_parent != null)
        {
            _parent.ChildChanges++;
        }
    }

    /// <summary>The "A/B/C" path from the top level.</summary>
    public string PathFromRoot()
    {
        if (_parent == null)
        {
            return Name;
        }

        return _parent.PathFromRoot() + "/" + Name;
    }

    public override string ToString() => PathFromRoot();

    private SceneObject? FindSpan(ReadOnlySpan<char> childName)
    {
        foreach (var c in _children)
        {
            if (!c.IsDestroyed && childName.SequenceEqual(c.Name))
            {
                return c;
            }
        }

        return null;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
