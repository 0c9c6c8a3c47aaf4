using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>A text drawn by a scene object, in world units.</summary>
public sealed class TextMesh : TextBase
{
}
