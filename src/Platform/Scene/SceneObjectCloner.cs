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
        var copy = new SceneObject(source.Name)
        {
            Layer = source.Layer,
            LocalPosition = source.LocalPosition,
            LocalScale = source.LocalScale,
            Rotation = source.Rotation,
            Engine = engine,
        };
        copy.SetActiveRaw(source.ActiveSelf);
        parent?.AttachChild(copy);

        foreach (var pc in source.Components)
        {
            var cc = pc.CloneShallow();
            ComponentTypeInfo.Of(cc.GetType()).CopyArrays(pc, cc);

            copy.AttachComponent(cc);
            cc.OnCloned(pc);
            onComponent?.Invoke(cc);
        }

        foreach (var child in source.Children)
        {
            Clone(child, copy, engine, onComponent);
        }

        return copy;
    }
}
