using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>A canvas picture (or a plain coloured rectangle without a sprite), centred on its object.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Colour color = Colour.White;

    /// <summary>Size in local units (canvas pixels under a scaled canvas).</summary>
    public Vector2 size = new(100, 100);

    /// <summary>Keep the sprite's aspect ratio inside <see cref="size"/>.</summary>
    public bool preserveAspect;

    public int sortingOrder;
}
