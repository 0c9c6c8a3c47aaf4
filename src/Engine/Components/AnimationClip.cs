using System.Numerics;

namespace PicQuiz.Platform.Components;

/// <summary>A named animation made of keyframe tracks. Shared by every copy of the scene; never changed while playing.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, AnimationTrack[] tracks, bool loop = false)
    {
        Name = name;
        Tracks = tracks;
        Loop = loop;
        Length = tracks.Length == 0 ? 0 : tracks.Max(t => t.Keys[^1].Time);
    }

    public string Name { get; }

    public AnimationTrack[] Tracks { get; }

    public bool Loop { get; }

    public float Length { get; }
}
