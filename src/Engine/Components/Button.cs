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

    public Rect WorldRect() => WorldRect(gameObject.Position, gameObject.WorldScale);

    /// <summary>The button's area, for an object whose world position and scale are already known.</summary>
    internal Rect WorldRect(Vector3 position, Vector3 scale) =>
        WorldBox.Of(position, scale, WorldBox.OrImageSize(gameObject, size));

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
