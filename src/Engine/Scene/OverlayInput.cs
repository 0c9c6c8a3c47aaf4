using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Scene;

/// <summary>What an overlay took of a frame's input; the game does not see what it took.</summary>
public enum OverlayInput
{
    /// <summary>Nothing: the game sees the frame's input.</summary>
    None,

    /// <summary>The pointer's press, release and wheel (a click on a banner).</summary>
    Pointer,

    /// <summary>All of it: pointer, wheel, keys and typed characters (a full-screen ad covers the game).</summary>
    Everything,
}
