using System.Numerics;

namespace PicQuiz.Platform.Components;

/// <summary>Keyframes for one property of the object or of a child found by <see cref="Path"/>.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimatedProperty property, Keyframe[] keys, string path = "", bool relative = false, bool smooth = true)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a track needs at least one keyframe", nameof(keys));
        }

        Property = property;
        Keys = keys;
        Path = path;
        Relative = relative;
        Smooth = smooth;
    }

    public AnimatedProperty Property { get; }

    public Keyframe[] Keys { get; }

    /// <summary>Child path below the animated object; empty for the object itself.</summary>
    public string Path { get; }

    /// <summary>Values add to (position, rotation) or multiply (scale, colour) what the object had when the clip started.</summary>
    public bool Relative { get; }

    /// <summary>Ease in and out between keys instead of straight lines.</summary>
    public bool Smooth { get; }

    public Vector4 Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var t = span <= 0 ? 1 : (time - a.Time) / span;
                if (Smooth)
                {
                    t = t * t * (3 - (2 * t));
                }

                return Vector4.Lerp(a.Value, b.Value, t);
            }
        }

        return keys[^1].Value;
    }
}
