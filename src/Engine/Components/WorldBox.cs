using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>The world rectangle of a box of local size centred on an object (plus a local offset).</summary>
internal static class WorldBox
{
    public static Rect Of(SceneObject o, Vector2 localSize, Vector2 localOffset = default) =>
        Of(o.Position, o.WorldScale, localSize, localOffset);

    /// <summary>The same box, for an object whose world position and scale are already known.</summary>
    public static Rect Of(Vector3 p, Vector3 scale, Vector2 localSize, Vector2 localOffset = default)
    {
        var w = Math.Abs(localSize.X * scale.X);
        var h = Math.Abs(localSize.Y * scale.Y);
        var cx = p.X + (localOffset.X * scale.X);
        var cy = p.Y + (localOffset.Y * scale.Y);
        return new Rect(cx - (w / 2), cy - (h / 2), w, h);
    }

    /// <summary>The given size, or the size of the object's image when it is zero.</summary>
    public static Vector2 OrImageSize(SceneObject o, Vector2 size) =>
        size != Vector2.Zero ? size : o.GetComponent<Image>()?.size ?? Vector2.Zero;
}
