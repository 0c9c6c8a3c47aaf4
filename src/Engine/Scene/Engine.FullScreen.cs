using PicQuiz.Platform.Input;

namespace PicQuiz.Platform.Scene;

/// <summary>Switching between the window and the full screen.</summary>
public sealed partial class Engine
{
    /// <summary>F11 and Alt+Enter switch between the window and the full screen on every screen.</summary>
    private void ToggleFullScreenOnKeys()
    {
        if (Input.WentDown(Key.F11) || (Input.WentDown(Key.Enter) && (Input.IsKeyDown(Key.LeftAlt) || Input.IsKeyDown(Key.RightAlt))))
        {
            Backend.ToggleFullscreen();
        }
    }
}
