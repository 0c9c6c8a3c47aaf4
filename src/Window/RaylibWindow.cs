using PicQuiz.Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// raylib's one window: made (hidden, when the start-up prepares its first frame meanwhile), shown at the size
/// and place asked for, fitted to its monitor, moved, resized, switched to full screen and back, and closed.
/// </summary>
/// <remarks>
/// Made, shown and closed on the process's main thread. Other threads may only wait for it to be made
/// (<see cref="WaitUntilMade"/>).
/// </remarks>
internal sealed class RaylibWindow
{
    // The same as Made, or that the window never will be, for other threads.
    private readonly TaskCompletionSource<bool> _made = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private (int X, int Y, int Width, int Height)? _windowedBounds;

    /// <summary>The window was made (it is to be closed).</summary>
    public bool Made { get; private set; }

    /// <summary>Where the window is and how big it is, in screen pixels; the window must be open.</summary>
    public static (int X, int Y, int Width, int Height) Bounds
    {
        get
        {
            var p = RL.GetWindowPosition();
            return ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    /// <summary>The window's bounds when it last went into full screen, if it ever did.</summary>
    public (int X, int Y, int Width, int Height)? BoundsBeforeFullscreen => _windowedBounds;

    /// <summary>The window system's handle of the window; the window must be open.</summary>
    public static unsafe nint Handle => (nint)RL.GetWindowHandle();

    public static bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Checks that a window can be opened: raylib goes on after the window system fails to start and crashes in
    /// its GL set-up. The check's connection, if any, is to stay open until the window is. Throws
    /// <see cref="InvalidOperationException"/>, saying why, when no window can be opened.
    /// </summary>
    public static IDisposable? CheckDisplay() =>
        WindowSystem.Problem(out var connection) is { } problem ? throw new InvalidOperationException(problem) : connection;

    /// <summary>Waits until the window is made, from any thread; false when it never will be.</summary>
    public bool WaitUntilMade() => _made.Task.GetAwaiter().GetResult();

    /// <summary>Tells the threads waiting for the window that it will not be made.</summary>
    public void WillNotBeMade() => _made.TrySetResult(false);

    /// <summary>
    /// Makes the window, with the working directory briefly set to an empty folder of its own (see
    /// <see cref="DecoyDirectory"/>): raylib remembers the working directory at this point and writes its own
    /// F12 screenshots and Ctrl+F12 recordings there, and the game's working directory gets no files it did not
    /// ask for.
    /// </summary>
    public void Make(RaylibOptions options, bool hidden)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetConfigFlags(flags);
        StartupTrace.Mark("making the window");
        using (DecoyDirectory.Enter())
        {
            var (openWidth, openHeight) = WindowFit.Opening(options.Width, options.Height);
            RL.InitWindow(openWidth, openHeight, options.Title);
        }

        StartupTrace.Mark("window open");
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("raylib could not open a window (is there a display?)");
        }

        Made = true;
        _made.TrySetResult(true);
        SetIcon(options.IconPath);
        RL.SetWindowMinSize(RaylibOptions.MinimumWidth, RaylibOptions.MinimumHeight);

        // Esc belongs to the game, not to raylib's "close at once".
        RL.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0)
        {
            RL.SetTargetFPS(options.TargetFps);
        }
    }

    /// <summary>Sizes and places the window as the options say, then shows it if it is hidden, in full screen if they say so.</summary>
    public void Show(RaylibOptions options)
    {
        // Now the monitor is known: a size that does not fit it (a remembered one from a larger screen) is fitted.
        var (fitWidth, fitHeight) = FitToMonitor(options.Width, options.Height);
        if (fitWidth != RL.GetScreenWidth() || fitHeight != RL.GetScreenHeight())
        {
            RL.SetWindowSize(fitWidth, fitHeight);
            if (RL.IsWindowHidden())
            {
                // raylib sets its drawing area to the new size when it hears of it from the window system, and the
                // GL driver its buffers at the next swap: a first frame drawn before both would be drawn for the
                // size the window was made at. Asking the window where it is waits for the server's answer, by
                // which time the news of the new size has come; polling hands it to raylib, and a swap of the
                // hidden window's empty buffers to the driver.
                _ = RL.GetWindowPosition();
                RL.PollInputEvents();
                RL.SwapScreenBuffer();
            }
        }

        if (options.Position is var (x, y))
        {
            Place(x, y);
        }

        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    /// <summary>
    /// Switches borderless full screen at the desktop's resolution; going in, the window's bounds are kept first,
    /// because the window's size reads as the monitor's until events have been polled again after it comes back out.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            // Read from raylib itself: this also runs while the window is being opened.
            _windowedBounds = Bounds;
        }

        RL.ToggleBorderlessWindowed();
    }

    /// <summary>Moves the window; positions off every monitor are ignored. The window must be open.</summary>
    public static void Place(int x, int y)
    {
        for (var m = 0; m < RL.GetMonitorCount(); m++)
        {
            var pos = RL.GetMonitorPosition(m);
            var w = RL.GetMonitorWidth(m);
            var h = RL.GetMonitorHeight(m);
            if (x >= pos.X && y >= pos.Y && x < pos.X + w - 40 && y < pos.Y + h - 40)
            {
                RL.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Resizes the window to a size fitted to its monitor. The window must be open.</summary>
    public static void Resize(int width, int height)
    {
        var (w, h) = FitToMonitor(width, height);
        RL.SetWindowSize(w, h);
    }

    /// <summary>Closes the window, if it was made.</summary>
    public void Close()
    {
        if (Made)
        {
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Gives the window its icon, before it shows, so the window manager has it when the window maps. The window
    /// system keeps its own copy of the pixels.
    /// </summary>
    private static void SetIcon(string path)
    {
        if (OperatingSystem.IsMacOS() || !File.Exists(path))
        {
            return;
        }

        var icon = RL.LoadImage(path);
        if (icon.Width == 0)
        {
            Log.Info($"the window's icon {path} could not be read; the window shows the system's own");
            return;
        }

        // The window system takes 8-bit RGBA pixels only.
        if (icon.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            RL.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        }

        RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
    }

    /// <summary>A size fitted to the monitor the window is on (see <see cref="WindowFit"/>).</summary>
    private static (int Width, int Height) FitToMonitor(int width, int height)
    {
        var monitor = RL.GetCurrentMonitor();
        return WindowFit.ToMonitor(width, height, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }
}
