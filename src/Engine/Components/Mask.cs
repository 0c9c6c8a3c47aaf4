using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>Clips everything below its object to its box: nothing outside it is drawn or hit.</summary>
public sealed class Mask : Component
{
    /// <summary>Box in local units; zero takes the object's image size.</summary>
    public Vector2 size;

    public Rect WorldRect()
    {
        return WorldBox.Of(gameObject, WorldBox.OrImageSize(gameObject, size));
    }

    /// <summary>The mask that clips what lies below <paramref name="o"/>: its first mask, if that is switched on.</summary>
    /// <remarks>Looked for with a plain type test: the scene walks ask this of every object they visit, and the
    /// generic lookup's type test is several times slower.</remarks>
    internal static Mask? Clipping(SceneObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Mask m && !m.IsDestroyed)
            {
                return m.enabled ? m : null;
            }
        }

        return null;
    }
}
