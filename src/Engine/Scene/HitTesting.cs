using System.Numerics;
using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Scene;

/// <summary>Point hit tests against switched-on hit areas and pressable canvas buttons.</summary>
/// <remarks>
/// An area narrower or lower than <see cref="MinWorldSize"/> cannot be hit: a window scaling in from nothing
/// collapses all its buttons onto one point, and a tap there must press none of them.
/// </remarks>
public static class HitTesting
{
    /// <summary>World units below which an area counts as having no size (far under a pixel at any window size).</summary>
    public const float MinWorldSize = 1e-3f;

    public static SceneObject? Hit(Engine engine, Vector2 p)
    {
        _ = engine.Objects; // refresh scene order
        var best = new Best(null, float.MaxValue, -1);
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            HitTree(engine, roots[i], roots[i].LocalPosition, roots[i].LocalScale, p, ref best);
        }

        return best.Object;
    }

    /// <summary>
    /// Tries the object's hit areas and buttons, then its children; a subtree is passed over below an object
    /// switched off, and below a mask that does not hold the point (nothing under it can be hit there).
    /// </summary>
    /// <param name="position">The object's world position, worked out from its parent's as its own getter does.</param>
    /// <param name="scale">The object's world scale, likewise (see <see cref="Walk.ScaleOf"/>).</param>
    private static void HitTree(Engine engine, SceneObject o, Vector3 position, Vector3 scale, Vector2 p, ref Best best)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.enabled || c.HomeEngine != engine)
            {
                continue;
            }

            Graphics.Rect r;
            if (c is HitArea ha)
            {
                r = ha.WorldRect(position, scale);
            }
            else if (c is Button b && b.interactable)
            {
                r = b.WorldRect(position, scale);
            }
            else
            {
                continue;
            }

            if (!HasSize(r) || !r.Contains(p.X, p.Y))
            {
                continue;
            }

            var z = position.Z;
            if (z < best.Z || (z == best.Z && o.Order > best.Order))
            {
                best = new Best(o, z, o.Order);
            }
        }

        var mask = Mask.Clipping(o);
        if (mask != null && !mask.WorldRect().Contains(p.X, p.Y))
        {
            return;
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            HitTree(engine, child, position + (scale * child.LocalPosition), Walk.ScaleOf(child, scale), p, ref best);
        }
    }

    /// <summary>The nearest hit so far: lowest z, and on equal z the one latest in scene order.</summary>
    private readonly record struct Best(SceneObject? Object, float Z, int Order);

    private static bool HasSize(Graphics.Rect r) => Math.Abs(r.width) >= MinWorldSize && Math.Abs(r.height) >= MinWorldSize;

    /// <summary>
    /// True when the object has a hit area switched on or a pressable button, of a size that can be hit, whose
    /// centre (<see cref="HitCentre"/>) lies inside the mask of every object above it: an entry of a list scrolled
    /// out of its view cannot be hit there, as <see cref="Hit"/> passes over what a mask does not show.
    /// </summary>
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
                return InsideMasks(o, HitCentre(o));
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="p"/> lies inside the masks of every object above <paramref name="o"/> (its own mask clips only its children).</summary>
    private static bool InsideMasks(SceneObject o, Vector2 p)
    {
        for (var above = o.Parent; above != null; above = above.Parent)
        {
            var mask = Mask.Clipping(above);
            if (mask != null && !mask.WorldRect().Contains(p.X, p.Y))
            {
                return false;
            }
        }

        return true;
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
