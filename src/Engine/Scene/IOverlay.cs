using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Scene;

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
