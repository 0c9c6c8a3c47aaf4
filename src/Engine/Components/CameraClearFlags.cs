using System.Numerics;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>What a camera does with its viewport before it draws.</summary>
public enum CameraClearFlags
{
    SolidColor,
    Nothing,
}
