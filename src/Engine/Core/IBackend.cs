using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;

namespace PicQuiz.Platform.Core;

/// <summary>
/// What the engine needs from a place to run in: the headless backend or a real window.
/// The engine calls, once per frame and in this order: <see cref="PollEvents"/>, the frame's steps, <see cref="Present"/>.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>True for the backend that draws nothing and runs on a fixed clock.</summary>
    bool IsHeadless { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Reads real input into <paramref name="input"/> and window events into <paramref name="events"/>,
    /// and returns the seconds since the last call (the headless backend always returns 1/60).
    /// </summary>
    float PollEvents(InputState input, List<WindowEvent> events);

    /// <summary>Draws the frame's commands and shows them.</summary>
    void Present(RenderList list);

    /// <summary>Writes what was last presented to a PNG file; false when there is nothing to save (headless).</summary>
    bool SaveScreenshot(string path);

    /// <summary>Plays a clip once; does nothing when there is no audio device.</summary>
    void PlaySound(AudioClip clip);

    /// <summary>Puts text on the desktop clipboard, when there is one.</summary>
    void SetClipboard(string text);

    /// <summary>Changes the screen size (the headless backend's screen, or the window).</summary>
    void Resize(int width, int height);

    /// <summary>True while the window fills the screen.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between a window and the full screen; the new size is reported as a resize.</summary>
    void ToggleFullscreen();

    /// <summary>Size of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels, in pixels.</summary>
    (float Width, float Height) MeasureText(string text, float fontSize);
}
