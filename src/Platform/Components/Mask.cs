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
        var s = size;
        if (s == Vector2.Zero)
        {
            s = gameObject.GetComponent<Image>()?.size ?? Vector2.Zero;
        }

        var scale = gameObject.WorldScale;
        var p = gameObject.Position;
        var w = Math.Abs(s.X * scale.X);
        var h = Math.Abs(s.Y * scale.Y);
        return new Rect(p.X - (w / 2), p.Y - (h / 2), w, h);
    }

    /// <summary>False when a mask above <paramref name="o"/> cuts the world point away.</summary>
    public static bool Shows(SceneObject o, Vector2 worldPoint)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var m = p.GetComponent<Mask>();
            if (m != null && m.enabled && !m.WorldRect().Contains(worldPoint.X, worldPoint.Y))
            {
                return false;
            }
        }

        return true;
    }
}
