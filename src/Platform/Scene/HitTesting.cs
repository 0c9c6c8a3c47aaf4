using System.Numerics;
using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Scene;

/// <summary>Point hit tests against switched-on hit areas and pressable canvas buttons.</summary>
/// <remarks>
/// An area narrower or lower than <see cref="MinWorldSize"/> cannot be hit: a window scaling in from nothing
/// collapses all its buttons onto one point, and a tap there must press none of them.
/// </remarks>
internal static class HitTesting
{
    /// <summary>World units below which an area counts as having no size (far under a pixel at any window size).</summary>
    public const float MinWorldSize = 1e-3f;

    public static SceneObject? Hit(Engine engine, Vector2 p)
    {
        SceneObject? best = null;
        var bestZ = float.MaxValue;
        var bestOrder = -1;
        _ = engine.Objects; // refresh scene order
        foreach (var c in engine.AllComponents)
        {
            if (c.IsDestroyed || !c.enabled)
            {
                continue;
            }

            Graphics.Rect r;
            if (c is HitArea ha)
            {
                r = ha.WorldRect();
            }
            else if (c is Button b && b.interactable)
            {
                r = b.WorldRect();
            }
            else
            {
                continue;
            }

            var o = c.gameObject;
            if (!HasSize(r) || !r.Contains(p.X, p.Y) || !o.ActiveInHierarchy || !Mask.Shows(o, p))
            {
                continue;
            }

            var z = o.Position.Z;
            if (z < bestZ || (z == bestZ && o.Order > bestOrder))
            {
                best = o;
                bestZ = z;
                bestOrder = o.Order;
            }
        }

        return best;
    }

    private static bool HasSize(Graphics.Rect r) => Math.Abs(r.width) >= MinWorldSize && Math.Abs(r.height) >= MinWorldSize;

    /// <summary>True when the object has a hit area switched on or a pressable button, of a size that can be hit.</summary>
    public static bool CanBeHit(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return false;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && c.enabled && ((c is HitArea ha && HasSize(ha.WorldRect())) || (c is Button b && b.interactable && HasSize(b.WorldRect()))))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The world centre of what can be hit on the object.</summary>
    public static Vector2 HitCentre(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is HitArea ha && ha.enabled && !ha.IsDestroyed)
            {
                var r = ha.WorldRect();
                return new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
            }

            if (c is Button b && b.enabled && !b.IsDestroyed)
            {
                var r = b.WorldRect();
                return new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
            }
        }

        var p = o.Position;
        return new Vector2(p.X, p.Y);
    }
}
