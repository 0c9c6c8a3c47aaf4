using System.Numerics;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// What the walks of the scene from its top-level objects down (the draw list's and the hit test's) share:
/// each object's world position and scale worked out from its parent's, to the bit what the object's own
/// getters give, without climbing to the top again for every object.
/// </summary>
internal static class Walk
{
    /// <summary>
    /// The world scale of <paramref name="child"/>, given its parent's. The getter multiplies the object's own
    /// scale by each parent's in turn, from the nearest up; an own scale of exactly one changes nothing in that
    /// product, so the child's world scale is then its parent's. Any other own scale is multiplied out as the
    /// getter does, since floats multiplied in another order may round differently.
    /// </summary>
    public static Vector3 ScaleOf(SceneObject child, Vector3 parentScale) =>
        child.LocalScale == Vector3.One ? parentScale : child.WorldScale;
}
