namespace PicQuiz.Platform.Graphics;

/// <summary>What a draw command does.</summary>
public enum DrawKind
{
    /// <summary>Fill <see cref="DrawCommand.Dest"/> with <see cref="DrawCommand.Tint"/> (a camera's clear).</summary>
    Clear,

    /// <summary>Draw <see cref="DrawCommand.Source"/> of the texture into <see cref="DrawCommand.Dest"/>; no texture means a plain rectangle.</summary>
    Quad,

    /// <summary>Draw <see cref="DrawCommand.Text"/> centred on the anchor of <see cref="DrawCommand.Dest"/>.</summary>
    Text,

    /// <summary>Only draw inside <see cref="DrawCommand.Dest"/> from here on (nested clips intersect).</summary>
    PushClip,

    /// <summary>End the last clip.</summary>
    PopClip,
}
