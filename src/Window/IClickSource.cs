namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Every press and release of the left mouse button that the window system has for the game's window, each
/// one and in order, read from the window system itself: raylib keeps only the button's state at its last
/// poll, so a press and a release that both come between two polls (a touchpad tap, a quick click) leave no
/// trace there, and the library under it cannot be hooked from here.
/// </summary>
internal interface IClickSource : IDisposable
{
    /// <summary>
    /// Adds the presses and releases since the last call, in order. A press counts only on the game's window
    /// while it has the focus; a release always counts (it ends a press, wherever it happens).
    /// </summary>
    /// <param name="width">The window's drawing area in pixels, across.</param>
    /// <param name="height">The window's drawing area in pixels, down.</param>
    /// <param name="focused">The window has the keyboard focus.</param>
    /// <param name="pointerX">Where raylib last saw the pointer, for a source that cannot tell.</param>
    /// <param name="pointerY">Where raylib last saw the pointer, down.</param>
    void Read(List<Click> into, int width, int height, bool focused, int pointerX, int pointerY);

    /// <summary>The click source of this system for the window, or null (with why) where there is none.</summary>
    static IClickSource? Open(nint windowHandle, out string? problem)
    {
        if (OperatingSystem.IsWindows())
        {
            return Win32Clicks.Open(windowHandle, out problem);
        }

        return X11Buttons.Open(out problem);
    }
}
