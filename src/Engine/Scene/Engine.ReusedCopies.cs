using System.Numerics;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// The objects and components of one copy of a template, in the order the copy was made (objects depth first,
/// each object's components in order), kept so that they can become a later copy of the same template once
/// this one is destroyed.
/// </summary>
internal sealed class TemplateCopy
{
    public TemplateCopy(ObjectTemplate template, SceneObject[] objects, Component[] components)
    {
        Template = template;
        Objects = objects;
        Components = components;
    }

    public ObjectTemplate Template { get; }

    public SceneObject[] Objects { get; }

    /// <summary>A slot's component is replaced when its class cannot be overwritten in place.</summary>
    public Component[] Components { get; }

    /// <summary>Set when its top object is destroyed, cleared when it is made a copy again.</summary>
    public bool Destroyed { get; set; }
}

/// <summary>
/// Copies of templates made into the objects and components of earlier copies that were destroyed: a screen
/// that builds one entry per item at every reload (the category list, the level grid) makes no garbage for them.
/// </summary>
/// <remarks>
/// A destroyed copy is free for use once the end of its frame has dropped its components from the engine's lists.
/// It is used again only when every one of its objects and components is still destroyed, the template still has
/// the shape it had (the same objects, the same classes of components) and no delayed destruction or timed call is
/// pending for any of them; its objects are then set back as a new copy's would be, and its components overwritten
/// field by field from the template's. Otherwise the copy is left to the collector and a new one is made. What the copy
/// went through (texts written, components destroyed, objects switched on) does not show: the result equals a
/// new copy in every field.
/// </remarks>
public sealed partial class Engine
{
    private readonly Dictionary<ObjectTemplate, List<TemplateCopy>> _freeCopies = [];
    private readonly List<TemplateCopy> _destroyedCopies = [];

    /// <summary>
    /// Instantiates as <see cref="Instantiate(ObjectTemplate, Vector3, Quaternion, SceneObject?)"/> does, into the
    /// objects of an earlier copy of the same template that was destroyed when there is one.
    /// </summary>
    /// <remarks>
    /// Only for copies that nothing keeps once they are destroyed: a reference kept to a destroyed copy's object or
    /// component may find it live again, as part of a later copy.
    /// </remarks>
    public SceneObject InstantiateReusing(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        if (!ReusesCopies)
        {
            return Instantiate(template, position, rotation, parent);
        }

        var copy = TakeFreeCopy(template) ?? CopyToReuse(template);
        return Place(copy, template, position, rotation, parent);
    }

    /// <summary>False makes every copy new, as a plain instantiation does (tests compare the two).</summary>
    internal bool ReusesCopies { get; set; } = true;

    /// <summary>Free copies of <paramref name="template"/> kept for use (tests).</summary>
    internal int FreeCopies(ObjectTemplate template) => _freeCopies.TryGetValue(template, out var free) ? free.Count : 0;

    private SceneObject CopyToReuse(ObjectTemplate template)
    {
        var root = CloneTree(template.Root, null);
        var objects = 0;
        var components = 0;
        Count(root, ref objects, ref components);
        var copy = new TemplateCopy(template, new SceneObject[objects], new Component[components]);
        objects = 0;
        components = 0;
        Collect(root, copy, ref objects, ref components);
        root.Copy = copy;
        return root;
    }

    private static void Count(SceneObject o, ref int objects, ref int components)
    {
        objects++;
        components += o.Components.Count;
        for (var i = 0; i < o.Children.Count; i++)
        {
            Count(o.Children[i], ref objects, ref components);
        }
    }

    private static void Collect(SceneObject o, TemplateCopy copy, ref int objects, ref int components)
    {
        copy.Objects[objects++] = o;
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            copy.Components[components++] = c;

            // Ready by the next time the copy is made again; until then copies are new.
            ComponentTypeInfo.Of(c.GetType()).PrepareOverwriterAside();
        }

        for (var i = 0; i < o.Children.Count; i++)
        {
            Collect(o.Children[i], copy, ref objects, ref components);
        }
    }

    /// <summary>Called as an object is destroyed: a copy whose top object it is waits for the end of the frame.</summary>
    private void CopyDestroyed(SceneObject o)
    {
        if (o.Copy is { Destroyed: false } copy)
        {
            copy.Destroyed = true;
            _destroyedCopies.Add(copy);
        }
    }

    /// <summary>After the engine's lists dropped the destroyed components: the copies destroyed since are free.</summary>
    private void FreeDestroyedCopies()
    {
        foreach (var copy in _destroyedCopies)
        {
            if (!_freeCopies.TryGetValue(copy.Template, out var free))
            {
                free = [];
                _freeCopies.Add(copy.Template, free);
            }

            free.Add(copy);
        }

        _destroyedCopies.Clear();
    }

    private SceneObject? TakeFreeCopy(ObjectTemplate template)
    {
        if (!_freeCopies.TryGetValue(template, out var free))
        {
            return null;
        }

        while (free.Count > 0)
        {
            var copy = free[^1];
            free.RemoveAt(free.Count - 1);
            var objects = 0;
            var components = 0;
            if (!StillFits(template.Root, copy, ref objects, ref components)
                || objects != copy.Objects.Length || components != copy.Components.Length
                || Timers.AwaitsAnyOf(copy.Objects, copy.Components))
            {
                continue;
            }

            objects = 0;
            components = 0;
            var root = Remake(template.Root, null, copy, ref objects, ref components);
            copy.Destroyed = false;
            root.Copy = copy;
            _roots.Add(root);
            _orderDirty = true;
            return root;
        }

        return null;
    }

    /// <summary>Whether the copy's objects and components, all destroyed, still match the template one for one.</summary>
    private static bool StillFits(SceneObject proto, TemplateCopy copy, ref int objects, ref int components)
    {
        if (objects >= copy.Objects.Length || !copy.Objects[objects].IsDestroyed)
        {
            return false;
        }

        objects++;
        var protoComponents = proto.Components;
        for (var i = 0; i < protoComponents.Count; i++)
        {
            if (components >= copy.Components.Length)
            {
                return false;
            }

            var c = copy.Components[components++];
            if (!c.IsDestroyed || c.GetType() != protoComponents[i].GetType())
            {
                return false;
            }
        }

        var children = proto.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!StillFits(children[i], copy, ref objects, ref components))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes the copy's objects and components again what <see cref="SceneObjectCloner.Clone"/> makes, in its order.</summary>
    private SceneObject Remake(SceneObject proto, SceneObject? parent, TemplateCopy copy, ref int objects, ref int components)
    {
        var o = copy.Objects[objects++];
        o.ResetAsCopyOf(proto, this);
        parent?.AttachChild(o);
        var protoComponents = proto.Components;
        for (var i = 0; i < protoComponents.Count; i++)
        {
            var pc = protoComponents[i];
            var c = copy.Components[components];

            // A press that began on the destroyed button stays a press of that one: its release clicks nothing.
            if (ReferenceEquals(c, _pressedButton))
            {
                _pressedButton = null;
            }
            var info = ComponentTypeInfo.Of(c.GetType());
            if (!info.TryOverwrite(pc, c))
            {
                c = pc.CloneShallow();
                info.CopyArrays(pc, c);
                copy.Components[components] = c;
            }

            components++;
            o.AttachComponent(c);
            c.OnCloned(pc);
            Register(c);
        }

        var children = proto.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Remake(children[i], o, copy, ref objects, ref components);
        }

        return o;
    }
}
