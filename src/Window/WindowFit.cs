namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Window sizes the window system and the GPU can take: never smaller than the game's minimum, never larger than
/// the monitor. Before the window is open the monitor is not known, so a size asked for then is held to
/// <see cref="LargestBeforeMonitor"/> and fitted to the monitor once it is.
/// </summary>
public static class WindowFit
{
    /// <summary>The largest side a window opens at before its monitor is known (a remembered or given size may be anything).</summary>
    public const int LargestBeforeMonitor = 2048;

    /// <summary>The size to open the window at for a size asked for.</summary>
    public static (int Width, int Height) Opening(int width, int height) =>
        ToMonitor(width, height, LargestBeforeMonitor, LargestBeforeMonitor);

    /// <summary>
    /// The size asked for, within the monitor (when known: a side of 0 or less is not) and at least the minimum
    /// (unless the monitor itself is smaller).
    /// </summary>
    public static (int Width, int Height) ToMonitor(int width, int height, int monitorWidth, int monitorHeight) =>
        (Side(width, RaylibOptions.MinimumWidth, monitorWidth), Side(height, RaylibOptions.MinimumHeight, monitorHeight));

    private static int Side(int asked, int minimum, int monitor)
    {
        var largest = monitor > 0 ? monitor : LargestBeforeMonitor;
        return Math.Clamp(asked, Math.Min(minimum, largest), largest);
    }
}
