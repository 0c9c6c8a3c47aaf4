using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>Draws a sprite centred on its object. Without a sprite nothing is drawn.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;

    public Colour color = Colour.White;
    public int sortingOrder;

    /// <summary>Size in local units; zero means the sprite's pixel size at 100 pixels per unit.</summary>
    public Vector2 size;

    /// <summary>Texture shown instead of the sprite's own (the renderer's material main texture), or null.</summary>
    public Texture? mainTexture;

    public Vector2 LocalSize
    {
        get
        {
            if (size != Vector2.Zero)
            {
                return size;
            }

            return sprite == null ? Vector2.Zero : new Vector2(sprite.rect.width / 100f, sprite.rect.height / 100f);
        }
    }
}
