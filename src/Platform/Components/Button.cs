using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>
/// A canvas button. A press that starts and ends on it runs its bound actions in order.
/// Its area is its own <see cref="size"/>, or the size of the object's image.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public Vector2 size;
    public ButtonBinding[] onClick = [];

    /// <summary>The button can be pressed now.</summary>
    public bool CanPress => interactable && enabled && !IsDestroyed && gameObject.ActiveInHierarchy;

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

    /// <summary>Runs the bound actions, as a click does.</summary>
    public void Press()
    {
        foreach (var binding in onClick)
        {
            if (IsDestroyed)
            {
                return;
            }

            binding.Invoke(this);
        }
    }
}
