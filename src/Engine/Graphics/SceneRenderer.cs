using System.Numerics;
using System.Runtime.InteropServices;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Graphics;

/// <summary>
/// Turns the live scene into draw commands: every camera by depth, clearing its viewport, then the sprites,
/// images and texts of the layers it culls in, ordered by sorting order, then farthest first (highest z),
/// then scene order. Masks become clip rectangles. What lies wholly outside the viewport or its mask is left out.
/// Allocates nothing in steady state.
/// </summary>
internal sealed class SceneRenderer
{
    // Sorting through a Comparison kept here: Array.Sort and List.Sort with an IComparer make a new
    // delegate on every call, which was the only garbage of a steady frame.
    private static readonly Comparison<Item> ItemComparison = ItemOrder.Instance.Compare;
    private static readonly Comparison<Camera> CameraComparison = CameraOrder.Instance.Compare;

    private readonly List<Camera> _cameras = [];
    private readonly List<Sprite> _toDecode = [];
    private Item[] _items = new Item[256];

    // The screen boxes of the masks above the object the walk is at, outermost first.
    private readonly List<Rect> _masks = [];
    private int _count;
    private SceneObject? _hovered;

    public void Build(Engine engine, RenderList list)
    {
        var sw = engine.ScreenWidth;
        var sh = engine.ScreenHeight;
        _cameras.Clear();
        foreach (var cam in engine.Cameras)
        {
            if (!cam.IsDestroyed && cam.enabled && cam.gameObject.ActiveInHierarchy)
            {
                _cameras.Add(cam);
            }
        }

        CollectionsMarshal.AsSpan(_cameras).Sort(CameraComparison);
        _ = engine.Objects;
        _hovered = HoverTarget(engine);

        foreach (var cam in _cameras)
        {
            var view = cam.PixelRect(sw, sh);
            if (cam.clearFlags == CameraClearFlags.SolidColor)
            {
                list.Add(new DrawCommand { Kind = DrawKind.Clear, Dest = view, Tint = cam.backgroundColor.Clamped });
            }

            if (cam.cullingMask == 0)
            {
                continue;
            }

            var ppu = cam.PixelsPerUnit(sh);
            var camPos = cam.gameObject.Position;
            var centreX = view.x + (view.width / 2);
            var centreY = view.y + (view.height / 2);
            Collect(engine, cam, camPos, centreX, centreY, ppu, view);
            if (_count == 0)
            {
                continue;
            }

            _items.AsSpan(0, _count).Sort(ItemComparison);
            list.Add(new DrawCommand { Kind = DrawKind.PushClip, Dest = view });
            Rect? currentClip = null;

            // Pictures coming into view for the first time are decoded together.
            _toDecode.Clear();
            for (var i = 0; i < _count; i++)
            {
                var picture = PictureOf(_items[i].Component);
                if (picture != null && !picture.IsLoaded)
                {
                    _toDecode.Add(picture);
                }
            }

            // The first frame shows every picture it names; later ones may leave some to the frames after.
            var deferred = _toDecode.Count > 1 && engine.Assets?.DecodeTogether(_toDecode, mayDefer: engine.FrameCount > 0) == false;

            _toDecode.Clear();
            for (var i = 0; i < _count; i++)
            {
                ref var item = ref _items[i];
                var clip = item.Clip;

                if (!SameClip(clip, currentClip))
                {
                    if (currentClip != null)
                    {
                        list.Add(new DrawCommand { Kind = DrawKind.PopClip });
                    }

                    if (clip != null)
                    {
                        list.Add(new DrawCommand { Kind = DrawKind.PushClip, Dest = clip.Value });
                    }

                    currentClip = clip;
                }

                if (deferred && PictureOf(item.Component) is { IsLoaded: false })
                {
                    continue;
                }

                var before = list.Count;
                Emit(list, item.Component, camPos, centreX, centreY, ppu);
                if (_hovered != null && list.Count > before && IsUnder(item.Component.gameObject, _hovered))
                {
                    var hp = _hovered.Position;
                    Lift(list, before, centreX + ((hp.X - camPos.X) * ppu), centreY - ((hp.Y - camPos.Y) * ppu));
                }
            }

            if (currentClip != null)
            {
                list.Add(new DrawCommand { Kind = DrawKind.PopClip });
            }

            list.Add(new DrawCommand { Kind = DrawKind.PopClip });
            Array.Clear(_items, 0, _count);
            _count = 0;
        }
    }

    /// <summary>
    /// Gathers what the camera may show: drawn, switched on, in a layer it culls in, and not wholly outside its
    /// viewport. The scene is walked from its top-level objects down, and a whole subtree is passed over where
    /// nothing of it can show: below an object switched off, and below a mask whose box has no area inside the
    /// viewport (a mask only narrows what shows). So the screen regions the camera does not look at, and the
    /// lists clipped to them, are not visited at all, and a frame's drawing costs what is on screen. Each item
    /// gets the clip of the masks above it, and what lies wholly outside that clip is left out too.
    /// </summary>
    private void Collect(Engine engine, Camera cam, Vector3 camPos, float cx, float cy, float ppu, Rect view)
    {
        _count = 0;
        _masks.Clear();
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectTree(engine, roots[i], roots[i].LocalPosition, roots[i].LocalScale, cam.cullingMask, camPos, cx, cy, ppu, view);
        }
    }

    /// <param name="position">The object's world position, worked out from its parent's as its own getter does.</param>
    /// <param name="scale">The object's world scale, likewise (see <see cref="Walk.ScaleOf"/>).</param>
    private void CollectTree(Engine engine, SceneObject o, Vector3 position, Vector3 scale, int cullingMask, Vector3 camPos, float cx, float cy, float ppu, Rect view)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var culledIn = (cullingMask & (1 << (o.Layer & 31))) != 0;

        // The clip of the object's items: the masks above it intersected from the nearest outwards, worked out
        // for its first item that may show.
        Rect? clip = null;
        var clipKnown = _masks.Count == 0;
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            int order;
            switch (c)
            {
                case SpriteRenderer sr when sr.sprite != null || sr.mainTexture != null:
                    order = sr.sortingOrder;
                    break;
                case Image img:
                    order = img.sortingOrder;
                    break;
                case TextBase t when t.text.Length > 0:
                    order = t.sortingOrder;
                    break;
                default:
                    continue;
            }

            if (!culledIn || c.IsDestroyed || !c.enabled || c.HomeEngine != engine || !MayShow(c, position, scale, camPos, cx, cy, ppu, view))
            {
                continue;
            }

            if (!clipKnown)
            {
                clip = ClipOfMasks();
                clipKnown = true;
            }

            // Everything collected so far may show in the viewport; a mask can only narrow that.
            if (clip != null && !MayShow(c, position, scale, camPos, cx, cy, ppu, Intersect(clip.Value, view)))
            {
                continue;
            }

            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            _items[_count++] = new Item(c, order, position.Z, o.Order, c is TextBase ? 1 : 0, i, clip);
        }

        var mask = Mask.Clipping(o);
        if (mask != null)
        {
            var box = MaskOnScreen(mask, camPos, cx, cy, ppu);
            if (!HasArea(Intersect(box, view)))
            {
                return;
            }

            _masks.Add(box);
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            CollectTree(engine, child, position + (scale * child.LocalPosition), Walk.ScaleOf(child, scale), cullingMask, camPos, cx, cy, ppu, view);
        }

        if (mask != null)
        {
            _masks.RemoveAt(_masks.Count - 1);
        }
    }

    /// <summary>The masks the walk is under, intersected from the nearest outwards (null when there is none).</summary>
    private Rect? ClipOfMasks()
    {
        if (_masks.Count == 0)
        {
            return null;
        }

        var clip = _masks[^1];
        for (var k = _masks.Count - 2; k >= 0; k--)
        {
            clip = Intersect(clip, _masks[k]);
        }

        return clip;
    }

    private static Rect ToScreen(Vector3 centre, Vector2 worldSize, Vector3 camPos, float cx, float cy, float ppu)
    {
        var w = worldSize.X * ppu;
        var h = worldSize.Y * ppu;
        var x = cx + ((centre.X - camPos.X) * ppu) - (w / 2);
        var y = cy - ((centre.Y - camPos.Y) * ppu) - (h / 2);
        return new Rect(x, y, w, h);
    }

    /// <summary>How much a button under the pointer grows, so the player sees what a click would press.</summary>
    public const float HoverLift = 1.06f;

    /// <summary>The button or tile under the pointer: something pressable and button-sized, while no button is held.</summary>
    public static SceneObject? HoverTarget(Engine engine)
    {
        var input = engine.Input;
        if (input.PrimaryHeld)
        {
            return null;
        }

        var hit = engine.HitTestScreen(input.PointerX, input.PointerY);
        if (hit == null)
        {
            return null;
        }

        var area = hit.GetComponent<HitArea>();
        var rect = area != null && area.enabled ? area.WorldRect() : hit.GetComponent<Button>()?.WorldRect() ?? default;
        var drawn = hit.GetComponent<SpriteRenderer>() is { sprite: not null } || hit.GetComponent<Image>() != null;

        // Big areas (backdrops, panels) are not buttons to highlight.
        return drawn && rect.width <= 3.2f && rect.height <= 3.2f ? hit : null;
    }

    private static bool IsUnder(SceneObject o, SceneObject top)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == top)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Grows the commands added from <paramref name="from"/> on around a screen point.</summary>
    private static void Lift(RenderList list, int from, float x, float y)
    {
        for (var i = from; i < list.Count; i++)
        {
            ref var cmd = ref list.ItemAt(i);
            var d = cmd.Dest;
            cmd.Dest = new Rect(x + ((d.x - x) * HoverLift), y + ((d.y - y) * HoverLift), d.width * HoverLift, d.height * HoverLift);
            cmd.FontSize *= HoverLift;
        }
    }

    private static void Emit(RenderList list, Component c, Vector3 camPos, float cx, float cy, float ppu)
    {
        var o = c.gameObject;
        var pos = o.Position;
        var scale = o.WorldScale;
        var rotation = -EulerAngles.FromQuaternion(o.Rotation).Z;
        switch (c)
        {
            case SpriteRenderer sr:
            {
                var size = sr.LocalSize * new Vector2(scale.X, scale.Y);
                var dest = ToScreen(pos, size, camPos, cx, cy, ppu);
                var tex = sr.mainTexture ?? sr.sprite!.texture;
                var src = sr.mainTexture != null ? new Rect(0, 0, tex.Width, tex.Height) : TopLeftSource(sr.sprite!);
                list.Add(new DrawCommand { Kind = DrawKind.Quad, Texture = tex, Source = src, Dest = dest, Rotation = rotation, Tint = sr.color.Clamped });
                break;
            }

            case Image img:
            {
                var size = img.size * new Vector2(scale.X, scale.Y);
                if (img.preserveAspect && img.sprite != null && img.sprite.rect.height > 0 && size.Y > 0)
                {
                    var aspect = img.sprite.rect.width / img.sprite.rect.height;
                    if (size.X / size.Y > aspect)
                    {
                        size.X = size.Y * aspect;
                    }
                    else
                    {
                        size.Y = size.X / aspect;
                    }
                }

                var dest = ToScreen(pos, size, camPos, cx, cy, ppu);
                list.Add(new DrawCommand
                {
                    Kind = DrawKind.Quad,
                    Texture = img.sprite?.texture,
                    Source = img.sprite == null ? default : TopLeftSource(img.sprite),
                    Dest = dest,
                    Rotation = rotation,
                    Tint = img.color.Clamped,
                });
                break;
            }

            case TextBase t:
            {
                var box = t.size == Vector2.Zero ? new Vector2(100 * t.fontSize, t.fontSize * 2) : t.size;
                var dest = ToScreen(pos, box * new Vector2(scale.X, scale.Y), camPos, cx, cy, ppu);
                list.Add(new DrawCommand
                {
                    Kind = DrawKind.Text,
                    Text = t.ShownText,
                    FontSize = t.fontSize * Math.Abs(scale.Y) * ppu,
                    Dest = dest,
                    Tint = t.color.Clamped,
                    Align = t.align,
                });
                break;
            }
        }
    }

    /// <summary>
    /// False when nothing of the component can show inside <paramref name="visible"/> (the camera's viewport, or
    /// the mask clip inside it), which the backend would clip away anyway. Such items are left out, so the other
    /// screen regions cost nothing to draw and their pictures are not decoded or uploaded until they come into view.
    /// The bounds are generous: a rotated quad by its diagonal, a text by a box that holds it in any alignment.
    /// </summary>
    /// <param name="pos">The object's world position.</param>
    /// <param name="scale">The object's world scale.</param>
    private static bool MayShow(Component c, Vector3 pos, Vector3 scale, Vector3 camPos, float cx, float cy, float ppu, Rect visible)
    {
        var o = c.gameObject;
        Vector2 size;
        var rotated = false;
        switch (c)
        {
            case SpriteRenderer sr:
                size = sr.LocalSize * new Vector2(scale.X, scale.Y);
                rotated = o.Rotation != Quaternion.Identity;
                break;
            case Image img:
                size = img.size * new Vector2(scale.X, scale.Y);
                rotated = o.Rotation != Quaternion.Identity;
                break;
            case TextBase t:
            {
                var box = t.size == Vector2.Zero ? new Vector2(100 * t.fontSize, t.fontSize * 2) : t.size;
                box *= new Vector2(scale.X, scale.Y);
                var line = t.fontSize * Math.Abs(scale.Y);
                var (lines, longest) = t.ShownShape;
                size = new Vector2(Math.Max(Math.Abs(box.X), 2 * longest * line), Math.Max(Math.Abs(box.Y), 2 * (lines + 1) * line));
                break;
            }

            default:
                return true;
        }

        var w = Math.Abs(size.X) * ppu;
        var h = Math.Abs(size.Y) * ppu;
        if (rotated)
        {
            w = h = MathF.Sqrt((w * w) + (h * h));
        }

        if (!float.IsFinite(w) || !float.IsFinite(h))
        {
            return true;
        }

        var x = cx + ((pos.X - camPos.X) * ppu);
        var y = cy - ((pos.Y - camPos.Y) * ppu);
        return x + (w / 2) >= visible.x && x - (w / 2) <= visible.xMax && y + (h / 2) >= visible.y && y - (h / 2) <= visible.yMax;
    }

    /// <summary>The asset picture an item draws, if its pixels come from a sprite.</summary>
    private static Sprite? PictureOf(Component c) => c switch
    {
        SpriteRenderer sr => sr.mainTexture == null ? sr.sprite : null,
        Image img => img.sprite,
        _ => null,
    };

    private static Rect TopLeftSource(Sprite s)
    {
        var r = s.textureRect;
        return new Rect(r.x, s.texture.Height - r.y - r.height, r.width, r.height);
    }

    private static Rect MaskOnScreen(Mask m, Vector3 camPos, float cx, float cy, float ppu)
    {
        var wr = m.WorldRect();
        return ToScreen(new Vector3(wr.x + (wr.width / 2), wr.y + (wr.height / 2), 0), new Vector2(wr.width, wr.height), camPos, cx, cy, ppu);
    }

    private static bool HasArea(Rect r) => r.width > 0 && r.height > 0;

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.x, b.x);
        var y = Math.Max(a.y, b.y);
        var r = Math.Min(a.xMax, b.xMax);
        var btm = Math.Min(a.yMax, b.yMax);
        return new Rect(x, y, Math.Max(0, r - x), Math.Max(0, btm - y));
    }

    private static bool SameClip(Rect? a, Rect? b) => a.HasValue == b.HasValue && (!a.HasValue || a.Value == b!.Value);

    /// <summary>A gathered component with what orders it; <paramref name="Index"/> is its place on its object.</summary>
    private readonly record struct Item(Component Component, int SortingOrder, float Z, int Order, int Kind, int Index, Rect? Clip);

    private sealed class ItemOrder : IComparer<Item>
    {
        public static readonly ItemOrder Instance = new();

        public int Compare(Item a, Item b)
        {
            if (a.SortingOrder != b.SortingOrder)
            {
                return a.SortingOrder.CompareTo(b.SortingOrder);
            }

            if (a.Z != b.Z)
            {
                return b.Z.CompareTo(a.Z);
            }

            if (a.Order != b.Order)
            {
                return a.Order.CompareTo(b.Order);
            }

            if (a.Kind != b.Kind)
            {
                return a.Kind.CompareTo(b.Kind);
            }

            // Two pictures or two texts of one object: in the order they were added to it, whatever order
            // they were gathered in.
            return a.Index.CompareTo(b.Index);
        }
    }

    private sealed class CameraOrder : IComparer<Camera>
    {
        public static readonly CameraOrder Instance = new();

        public int Compare(Camera? a, Camera? b) => a!.depth.CompareTo(b!.depth);
    }
}
