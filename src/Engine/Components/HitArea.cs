using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>
/// A 2D box that hit tests find. Switch it off with <see cref="Component.enabled"/>.
/// A zero size takes the size of the object's sprite.
/// </summary>
public sealed class HitArea : Component
{
    public Vector2 size;

    public Vector2 offset;

    /// <summary>The box in world units.</summary>
    public Rect WorldRect() => WorldRect(gameObject.Position, gameObject.WorldScale);

    /// <summary>The box in world units, for an object whose world position and scale are already known.</summary>
    internal Rect WorldRect(Vector3 position, Vector3 scale)
    {
        var s = size;
        if (s == Vector2.Zero)
        {
            s = gameObject.GetComponent<SpriteRenderer>()?.LocalSize ?? Vector2.Zero;
        }

        return WorldBox.Of(position, scale, s, offset);
    }
}
