namespace PicQuiz.Platform.Raylib;

/// <summary>How the window backend opens its window.</summary>
public sealed class RaylibOptions
{
    /// <summary>
    /// The smallest window, in pixels of its drawing area: the game's 10:16 shape, where the smallest texts
    /// still read. The window opens no smaller and the window system is asked not to let it shrink below.
    /// </summary>
    public const int MinimumWidth = 320;

    /// <inheritdoc cref="MinimumWidth"/>
    public const int MinimumHeight = 512;

    /// <summary>Initial width of the drawing area in pixels.</summary>
    public int Width { get; init; } = 500;

    /// <summary>Initial height of the drawing area in pixels.</summary>
    public int Height { get; init; } = 800;

    public string Title { get; init; } = "PicQuiz";

    /// <summary>
    /// The window's icon (a PNG; the game's own is 256 px), shown by the title bar, the task bar and the docks;
    /// a missing or unreadable file leaves the system's generic icon. macOS takes the icon from the app bundle
    /// instead, and there the window is given none.
    /// </summary>
    public string IconPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "picquiz.png");

    /// <summary>
    /// Where to put the window's top-left corner once it is open, in screen pixels; null leaves it where the
    /// system puts it. A position off every monitor is ignored.
    /// </summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Switch to borderless full screen once the window is open.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>The user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Frames per second at most (0 = no limit). Keeps a frame near 1/60 s even where the display does not
    /// pace the loop (a virtual X server), so replays behave the same in the window and headless.
    /// </summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Present every frame, also when it would show exactly what the window already shows. Off by default: a
    /// still screen is then not drawn again, and the loop waits out the rest of the frame instead (set
    /// PICQUIZ_PRESENT_EVERY_FRAME=1 to turn it on).
    /// </summary>
    public bool PresentEveryFrame { get; init; } = Environment.GetEnvironmentVariable("PICQUIZ_PRESENT_EVERY_FRAME") == "1";

    /// <summary>
    /// Upload every picture whole. Off by default: a picture drawn whole at half its size or less is uploaded
    /// from the mip level it is sampled from, which looks the same and takes less time and memory (set
    /// PICQUIZ_FULL_SIZE_UPLOADS=1 to turn it on, for comparing).
    /// </summary>
    public bool FullSizeUploads { get; init; } = Environment.GetEnvironmentVariable("PICQUIZ_FULL_SIZE_UPLOADS") == "1";

    /// <summary>
    /// TrueType font used for every text. Relative paths are resolved against the working directory.
    /// When the file is missing the backend falls back to raylib's built-in font.
    /// </summary>
    public string FontPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf");
}
