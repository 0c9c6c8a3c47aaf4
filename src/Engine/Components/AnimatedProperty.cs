using System.Numerics;

namespace PicQuiz.Platform.Components;

/// <summary>What an animation track changes.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Rotation around z in degrees (x).</summary>
    Rotation,

    /// <summary>Colour of the sprite, image or text on the object (r, g, b, a).</summary>
    Colour,

    /// <summary>Half height of the camera on the object (x).</summary>
    CameraSize,
}
