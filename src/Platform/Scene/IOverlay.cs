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

/// <summary>
/// Something drawn over the whole scene that is not part of it (the test ad network's banner and full-screen ads).
/// </summary>
public interface IOverlay
{
    /// <summary>Runs at the start of every frame before the steps, with the frame's input; says what it took.</summary>
    OverlayInput HandleInput(Engine engine);

    /// <summary>Adds the overlay's draw commands after the scene's (screen pixels, origin top left).</summary>
    void AppendDrawCommands(Engine engine, RenderList list);
}
