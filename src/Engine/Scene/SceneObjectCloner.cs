namespace PicQuiz.Platform.Scene;

/// <summary>
/// Deep copies of object trees: every object, its transform and flags, and every component with its
/// settings. Arrays are copied so that copies never share elements; templates, pictures and sounds are shared.
/// </summary>
internal static class SceneObjectCloner
{
    /// <summary>A copy that is not live (a prototype inside another prototype).</summary>
    public static SceneObject ClonePrototype(SceneObject source) => Clone(source, null, null, null);

    /// <summary>
    /// Copies <paramref name="source"/> under <paramref name="parent"/> (or as a free tree), calling
    /// <paramref name="onComponent"/> with every copied component in tree order.
    /// </summary>
    public static SceneObject Clone(SceneObject source, SceneObject? parent, Engine? engine, Action<Component>? onComponent)
    {
        var copy = new SceneObject(source.Name, source.Components.Count, source.ChildCount)
        {
            Layer = source.Layer,
            LocalPosition = source.LocalPosition,
            LocalScale = source.LocalScale,
            Rotation = source.Rotation,
            Engine = engine,
        };
        copy.SetActiveRaw(source.ActiveSelf);
        parent?.AttachChild(copy);

        // Indexed loops: a prototype does not change while it is copied, and no enumerator is boxed per object.
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var pc = components[i];
            var cc = pc.CloneShallow();
            ComponentTypeInfo.Of(cc.GetType()).CopyArrays(pc, cc);

            copy.AttachComponent(cc);
            cc.OnCloned(pc);
            onComponent?.Invoke(cc);
        }

        var children = source.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Clone(children[i], copy, engine, onComponent);
        }

        return copy;
    }
}
