using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>
/// One action bound to a button in the scene: a parameterless method of a component on a target object.
/// </summary>
/// <remarks>
/// The target is "." (the button's own object), "^" (the top of the button's tree, such as a template
/// instance), "/A/B" (a path from a top-level object) or "A/B" (a path below the button's own object).
/// The method is bound once when the scene file is read; pressing does no reflection.
/// </remarks>
public sealed class ButtonBinding
{
    public ButtonBinding(string target, Type componentType, string method, Action<Component> call)
    {
        Target = target;
        ComponentType = componentType;
        Method = method;
        Call = call;
    }

    public string Target { get; }

    public Type ComponentType { get; }

    public string Method { get; }

    public Action<Component> Call { get; }

    public void Invoke(Button from)
    {
        var target = Resolve(from.gameObject);
        var component = target?.GetComponent(ComponentType);
        if (component == null)
        {
            Log.Error($"button '{from.gameObject.PathFromRoot()}': no {ComponentType.Name} at '{Target}' for {Method}");
            return;
        }

        from.gameObject.Engine?.RunGuarded(() => Call(component), component);
    }

    private SceneObject? Resolve(SceneObject self)
    {
        if (Target is "" or ".")
        {
            return self;
        }

        if (Target == "^")
        {
            var top = self;
            while (top.Parent != null)
            {
                top = top.Parent;
            }

            return top;
        }

        if (Target.StartsWith('/'))
        {
            var path = Target[1..];
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var engine = self.Engine;
            if (engine == null)
            {
                return null;
            }

            foreach (var root in engine.Roots)
            {
                if (root.Name == rootName && !root.IsDestroyed)
                {
                    return slash < 0 ? root : root.FindPath(path[(slash + 1)..]);
                }
            }

            return null;
        }

        return self.FindPath(Target);
    }

    public override string ToString() => $"{Target}:{ComponentType.Name}.{Method}";
}
