using System.Numerics;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// What a subtree of the scene can draw or be hit at, kept on its top object from frame to frame, so that the
/// draw list's walk and the hit test's pass over the entries of a long list that lie outside the view without
/// looking at them.
/// </summary>
/// <remarks>
/// <para>A bound is kept in world units from the parent's world position, with the parent's world scale it was
/// worked out with: moving the parent (scrolling a list) leaves its children's bounds as they are, scaling it
/// makes them be worked out again. Everything a bound depends on tells the top object's bound it is out of date
/// when it changes (<see cref="Changed"/>): an object's position, scale, rotation, activity, parent, children and
/// components, a component's switch, and the sizes, texts and pictures that decide a component's box. A bound
/// out of date is worked out again the next time a walk asks for it, from the bounds of its children that are
/// still good.</para>
/// <para>The boxes are the walks' own, generous ones (a rotated quad by its diagonal, a text by a box that holds
/// it in any alignment), taken whatever the component's switch, layer or engine: a bound may be larger than what
/// shows, never smaller. A subtree is passed over only where its bound lies clear of the view by a margin far
/// above any rounding, so what the walks find is exactly what they found visiting it.</para>
/// <para>Kept only for the children of objects with many of them (lists, grids, the parts of a screen region):
/// elsewhere visiting a subtree costs no more than checking its bound, and working out bounds nobody asks for
/// would only add to a reload.</para>
/// </remarks>
internal static class SubtreeBounds
{
    /// <summary>An object with at least this many children has its children's bounds kept and checked.</summary>
    public const int ManyChildren = 8;

    /// <summary>Tells the bound of the subtree <paramref name="o"/> belongs to, and those above it, that it changed.</summary>
    /// <remarks>
    /// Climbing stops at the first bound already out of date: a bound is only worked out with the bounds of all its
    /// switched-on children, so those above an out-of-date one are out of date too (or it is switched off, and then
    /// nothing below it counts above it until it is switched on, which tells them).
    /// </remarks>
    public static void Changed(SceneObject? o)
    {
        if (o == null)
        {
            return;
        }

        o.BoundKnown = false;
        for (var p = o.Parent; p != null && p.BoundKnown; p = p.Parent)
        {
            p.BoundKnown = false;
        }
    }

    /// <summary>The bound of <paramref name="child"/>, worked out now if it is out of date or its parent's scale changed.</summary>
    public static SubtreeBound Of(SceneObject child, Vector3 parentScale)
    {
        var kept = child.Bound;
        if (kept != null && child.BoundKnown && (ReferenceEquals(kept, KeptBound.Nothing) || kept.Value.ParentScale == parentScale))
        {
            return kept.Value;
        }

        return Compute(child, parentScale);
    }

    /// <summary>
    /// True when nothing below <paramref name="child"/> (a switched-on child of an object at world position
    /// <paramref name="parentPosition"/>) can be gathered for the draw list, and no label below it that the walk
    /// would lay out is waiting to be laid out: visiting it would add nothing and change nothing.
    /// </summary>
    /// <param name="clip">The masks' clip over the child's own items (null without masks).</param>
    public static bool DrawsNothing(SceneObject child, Vector3 parentPosition, Vector3 parentScale, Vector3 camPos, float cx, float cy, float ppu, Rect view, Rect? clip)
    {
        var b = Of(child, parentScale);
        if (b.Unbounded || b.PendingEverywhere)
        {
            return false;
        }

        // What lies under a mask of the subtree is gathered only inside the view, against a clip that may reach
        // outside the masks above (masks that do not meet give a box of no size on one of their edges): it is
        // held against the view alone, as are the masks' boxes over labels waiting to be laid out.
        if (b.HasDeep && !Outside(b.DeepMin, b.DeepMax, parentPosition, camPos, cx, cy, ppu, view))
        {
            return false;
        }

        if (!b.HasDirect)
        {
            return true;
        }

        return Outside(b.DirectMin, b.DirectMax, parentPosition, camPos, cx, cy, ppu, view)
            || (clip != null && Outside(b.DirectMin, b.DirectMax, parentPosition, camPos, cx, cy, ppu, SceneRenderer.Intersect(clip.Value, view)));
    }

    /// <summary>True when nothing below <paramref name="child"/> can be hit at the world point <paramref name="p"/>.</summary>
    public static bool HitsNothing(SceneObject child, Vector3 parentPosition, Vector3 parentScale, Vector2 p)
    {
        var b = Of(child, parentScale);
        if (b.Unbounded)
        {
            return false;
        }

        if (!b.HasDirect && !b.HasDeep)
        {
            return true;
        }

        var min = b.HasDirect ? b.DirectMin : b.DeepMin;
        var max = b.HasDirect ? b.DirectMax : b.DeepMax;
        if (b.HasDirect && b.HasDeep)
        {
            min = Vector2.Min(min, b.DeepMin);
            max = Vector2.Max(max, b.DeepMax);
        }

        var slack = Slack(Math.Abs(parentPosition.X) + Math.Abs(parentPosition.Y) + Math.Abs(p.X) + Math.Abs(p.Y) + MaxAbs(min) + MaxAbs(max));
        var left = parentPosition.X + min.X - slack;
        var right = parentPosition.X + max.X + slack;
        var bottom = parentPosition.Y + min.Y - slack;
        var top = parentPosition.Y + max.Y + slack;
        return p.X < left || p.X > right || p.Y < bottom || p.Y > top;
    }

    /// <summary>
    /// True when the box, in world units from <paramref name="parentPosition"/>, lies wholly outside
    /// <paramref name="r"/> on the screen, by more than any rounding of the walk's own test. False for anything
    /// not a number, so such a subtree is visited.
    /// </summary>
    private static bool Outside(Vector2 min, Vector2 max, Vector3 parentPosition, Vector3 camPos, float cx, float cy, float ppu, Rect r)
    {
        if (!(ppu > 0) || !float.IsFinite(ppu))
        {
            return false;
        }

        var left = cx + ((parentPosition.X + min.X - camPos.X) * ppu);
        var right = cx + ((parentPosition.X + max.X - camPos.X) * ppu);
        var top = cy - ((parentPosition.Y + max.Y - camPos.Y) * ppu);
        var bottom = cy - ((parentPosition.Y + min.Y - camPos.Y) * ppu);

        // The walk adds the offsets of each level to its parent's position in another order; the differences are
        // a few units in the last place of the largest value taken part, in world units and in pixels.
        var world = Math.Abs(parentPosition.X) + Math.Abs(parentPosition.Y) + Math.Abs(camPos.X) + Math.Abs(camPos.Y) + MaxAbs(min) + MaxAbs(max);
        var screen = Math.Abs(cx) + Math.Abs(cy) + Math.Abs(left) + Math.Abs(right) + Math.Abs(top) + Math.Abs(bottom);
        var slack = 1 + (Slack(world) * ppu) + (1e-5f * screen);
        return right + slack < r.x || left - slack > r.xMax || bottom + slack < r.y || top - slack > r.yMax;
    }

    private static float Slack(float magnitude) => 1e-6f + (1e-5f * magnitude);

    private static float MaxAbs(Vector2 v) => Math.Max(Math.Abs(v.X), Math.Abs(v.Y));

    /// <summary>
    /// Works out the bound of <paramref name="o"/>'s subtree from its components and its switched-on children's
    /// bounds. It is kept on the object when its parent has many children (the walks ask for it there) or it was
    /// kept before; the objects below are only marked as worked out, so that a change below climbs to it.
    /// </summary>
    private static SubtreeBound Compute(SceneObject o, Vector3 parentScale)
    {
        var offset = parentScale * o.LocalPosition;
        var scale = Walk.ScaleOf(o, parentScale);
        var rotated = o.Rotation != Quaternion.Identity;
        var acc = default(SubtreeBound);

        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case SpriteRenderer sr when sr.sprite != null || sr.mainTexture != null:
                    AddQuad(ref acc, offset, sr.LocalSize * new Vector2(scale.X, scale.Y), rotated);
                    break;
                case Image img:
                    AddQuad(ref acc, offset, img.size * new Vector2(scale.X, scale.Y), rotated);
                    break;
                case TextBase t when t.text is { Length: > 0 } text:
                {
                    var box = t.size == Vector2.Zero ? new Vector2(100 * t.fontSize, t.fontSize * 2) : t.size;
                    box *= new Vector2(scale.X, scale.Y);
                    var line = t.fontSize * Math.Abs(scale.Y);
                    var (lines, longest) = TextBase.ShapeAtMost(text);
                    AddQuad(ref acc, offset, new Vector2(Math.Max(Math.Abs(box.X), 2 * longest * line), Math.Max(Math.Abs(box.Y), 2 * (lines + 1) * line)), false);

                    // A label the walk lays out as it passes (see SceneRenderer), waiting for that: the walk must reach it.
                    if (t.enabled && !t.IsDestroyed && !t.IsShaped)
                    {
                        acc.PendingEverywhere = true;
                    }

                    break;
                }

                case HitArea ha:
                    AddBox(ref acc, ha.WorldRect(offset, scale));
                    break;
                case Button b:
                    AddBox(ref acc, b.WorldRect(offset, scale));
                    break;
            }
        }

        var mask = Mask.Clipping(o);
        var pendingBelow = false;
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            var cb = Of(child, scale);
            acc.Unbounded |= cb.Unbounded;
            if (cb.HasDirect)
            {
                if (mask != null)
                {
                    AddDeep(ref acc, cb.DirectMin + Flat(offset), cb.DirectMax + Flat(offset));
                }
                else
                {
                    AddDirect(ref acc, cb.DirectMin + Flat(offset), cb.DirectMax + Flat(offset));
                }
            }

            if (cb.HasDeep)
            {
                AddDeep(ref acc, cb.DeepMin + Flat(offset), cb.DeepMax + Flat(offset));
            }

            if (mask != null)
            {
                pendingBelow |= cb.PendingEverywhere;
            }
            else
            {
                acc.PendingEverywhere |= cb.PendingEverywhere;
            }
        }

        // Below a mask the walk goes on only where the mask's box has area in the view.
        if (pendingBelow)
        {
            var box = WorldBox.Of(offset, scale, WorldBox.OrImageSize(o, mask!.size));
            AddDeep(ref acc, new Vector2(box.x, box.y), new Vector2(box.xMax, box.yMax));
        }

        acc.ParentScale = parentScale;
        o.BoundKnown = true;
        if (o.Bound != null || (o.Parent != null && o.Parent.ChildCount >= ManyChildren))
        {
            if (!acc.HasDirect && !acc.HasDeep && !acc.Unbounded && !acc.PendingEverywhere)
            {
                // Nothing below, whatever the scale: one shared bound for all such subtrees (a list of categories' data).
                o.Bound = KeptBound.Nothing;
            }
            else
            {
                if (o.Bound == null || ReferenceEquals(o.Bound, KeptBound.Nothing))
                {
                    o.Bound = new KeptBound();
                }

                o.Bound.Value = acc;
            }
        }

        return acc;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void AddQuad(ref SubtreeBound acc, Vector3 centre, Vector2 size, bool rotated)
    {
        var w = Math.Abs(size.X);
        var h = Math.Abs(size.Y);
        if (rotated)
        {
            w = h = MathF.Sqrt((w * w) + (h * h));
        }

        if (!float.IsFinite(w) || !float.IsFinite(h))
        {
            acc.Unbounded = true;
            return;
        }

        AddDirect(ref acc, new Vector2(centre.X - (w / 2), centre.Y - (h / 2)), new Vector2(centre.X + (w / 2), centre.Y + (h / 2)));
    }

    private static void AddBox(ref SubtreeBound acc, Rect r)
    {
        if (!float.IsFinite(r.width) || !float.IsFinite(r.height))
        {
            acc.Unbounded = true;
            return;
        }

        AddDirect(ref acc, new Vector2(r.x, r.y), new Vector2(r.xMax, r.yMax));
    }

    private static void AddDirect(ref SubtreeBound acc, Vector2 min, Vector2 max)
    {
        acc.DirectMin = acc.HasDirect ? Vector2.Min(acc.DirectMin, min) : min;
        acc.DirectMax = acc.HasDirect ? Vector2.Max(acc.DirectMax, max) : max;
        acc.HasDirect = true;
    }

    private static void AddDeep(ref SubtreeBound acc, Vector2 min, Vector2 max)
    {
        acc.DeepMin = acc.HasDeep ? Vector2.Min(acc.DeepMin, min) : min;
        acc.DeepMax = acc.HasDeep ? Vector2.Max(acc.DeepMax, max) : max;
        acc.HasDeep = true;
    }
}

/// <summary>A bound kept on an object (see <see cref="SubtreeBounds"/>); kept with it when a copy is made again of it.</summary>
internal sealed class KeptBound
{
    /// <summary>The bound of every subtree with nothing to draw or hit and no label below: it holds at any scale.</summary>
    public static readonly KeptBound Nothing = new();

    public SubtreeBound Value;
}

/// <summary>The bound of one subtree (see <see cref="SubtreeBounds"/>), in world units from its parent's world position.</summary>
internal struct SubtreeBound
{
    /// <summary>The parent's world scale it was worked out with.</summary>
    public Vector3 ParentScale;

    /// <summary>The box of what is not under a mask of the subtree (a mask on its top object clips its children).</summary>
    public Vector2 DirectMin;
    public Vector2 DirectMax;

    /// <summary>
    /// The box of what is under a mask of the subtree, and of the masks' boxes over labels below them waiting to
    /// be laid out: the walk reaches those only where the masks' boxes have area in the view.
    /// </summary>
    public Vector2 DeepMin;
    public Vector2 DeepMax;

    public bool HasDirect;
    public bool HasDeep;

    /// <summary>Something below has a size that is not a number or infinite: the walks always visit it.</summary>
    public bool Unbounded;

    /// <summary>A label that waits to be laid out lies where no mask of the subtree keeps the walk from it.</summary>
    public bool PendingEverywhere;
}
