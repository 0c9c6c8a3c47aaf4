using System.Numerics;

namespace PicQuiz.Platform.Components;

/// <summary>One keyframe: a time in seconds and up to four values.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);
