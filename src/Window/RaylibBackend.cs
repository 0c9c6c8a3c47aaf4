using System.Diagnostics;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Runs the game in a desktop window through raylib: draws the frame's commands, feeds real input and window
/// events, and keeps the GPU copies of textures, fonts and sounds. It holds no game logic.
/// </summary>
/// <remarks>
/// <para>Must be made, used and disposed on one thread (raylib's window and GL context belong to it).
/// High-density screens: the window is opened without raylib's high-DPI mode, so the render size, the screen size,
/// scissor rectangles and mouse coordinates are all the same pixels. raylib's high-DPI mode scales drawing but not
/// every coordinate the same way on every system, which would put clicks and clips off their targets.</para>
/// <para>It puts together the window (<see cref="RaylibWindow"/>), the pictures' GPU copies
/// (<see cref="GpuTextures"/>), the texts (<see cref="WindowText"/>), the drawing of a frame
/// (<see cref="FrameDrawer"/>), input (<see cref="WindowInput"/>) and audio (<see cref="WindowAudio"/>), and
/// itself keeps the start-up, the window's events and which frames are presented.</para>
/// </remarks>
public sealed class RaylibBackend : IBackend
{
    private const float FirstFrameTime = 1f / 60f;
    private const float MaxFrameTime = 0.1f;

    // While minimised the loop keeps running (so the engine hears about it), but slowly:
    // a hidden window's buffer swap may not wait for the display.
    private const int MinimisedSleepMilliseconds = 16;

    // A still screen is drawn again this often: a window system may lose what a window showed without an event
    // (an X server without a compositor, where a window that covered it went away). A redraw costs as much as
    // any presented frame, so it comes seldom.
    private const double StillRedrawSeconds = 2.0;

    private readonly RaylibWindow _window = new();
    private readonly WindowText _text;
    private readonly GpuTextures _textures;
    private readonly FrameDrawer _drawer;
    private readonly WindowInput _input = new();

    // Null where the window system is not X11.
    private X11Exposures? _exposures;
    private readonly WindowAudio _audio = new();

    // The last presented frame: redrawn off screen for a screenshot, and not presented again while it stands still.
    private readonly PresentedFrame _lastFrame = new();
    private bool _presented;

    // Set when the window may no longer show the last frame (a window event, a resize, a texture not ready
    // when drawn), so the next frame is presented even when its commands are the same.
    private bool _presentNext = true;

    // When the last frame was presented and when the last poll ran, for frames that are not presented.
    private long _lastPresentStamp;
    private long _lastPollStamp;

    private bool _firstPoll = true;
    private bool _focused;
    private bool _minimised;
    private bool _disposed;

    private RaylibOptions _options;

    // While the window opens on the main thread and the start-up's worker uses the backend (see Open), and the
    // frame that worker presented, with the screenshots asked of it.
    private bool _preparing;
    private bool _kept;
    private readonly List<string> _keptShots = [];

    // What the worker asked of the window meanwhile (a replay's resize at frame 0, say), done once it is open.
    private readonly List<Action> _whenOpen = [];

    /// <summary>
    /// Opens the window on this thread, which must be the process's main thread: the window system wants its
    /// windows made, polled and drawn there. Throws <see cref="InvalidOperationException"/> when no window can
    /// be opened, saying why.
    /// </summary>
    public RaylibBackend(RaylibOptions options)
        : this(options, openNow: true)
    {
    }

    private RaylibBackend(RaylibOptions options, bool openNow)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _text = new WindowText(Path.GetFullPath(options.FontPath), DefaultFont);
        if (openNow)
        {
            OpenWindow(options);
        }

        // Made once the window is open or opening, so a window that never opened leaves no listener behind.
        _textures = new GpuTextures();
        _drawer = new FrameDrawer(_textures, _text);
    }

    /// <summary>
    /// The start-up's way to the window. It is made on this thread, the process's main thread, hidden and at
    /// <paramref name="opening"/>'s size, while a worker runs <paramref name="settle"/> (what comes before the
    /// window shows: the options it is to have, or null to stop the run) and then <paramref name="prepare"/>
    /// with the backend, to load the scene and run the first frame's steps. The settled options' size, place and
    /// full screen are given to the window, which then shows, and its font is theirs (a relative path taken from
    /// the working directory of this call); its flags, title and frame cap are <paramref name="opening"/>'s.
    /// Until both are done the backend has no window for the worker: the screen
    /// is the settled size, polling hears nothing, a presented frame is kept (its glyphs rasterised) and
    /// screenshots of it are taken once it is drawn. The kept frame is drawn here before this returns.
    /// </summary>
    /// <returns>The backend, or null when <paramref name="settle"/> stopped the run: the window was closed before it showed.</returns>
    /// <remarks>
    /// <para>Opening the window takes a while on a software renderer; the settling, the scene's loading and the
    /// first steps are done meanwhile.</para>
    /// <para><paramref name="prepare"/> starts only once the display is known to be there, so nothing is read or
    /// saved without a window to show it. Throws <see cref="InvalidOperationException"/> when no window can be
    /// opened, saying why, and whatever <paramref name="settle"/> or <paramref name="prepare"/> throws; each
    /// time after the worker has finished, and a stop from <paramref name="settle"/> comes before a missing
    /// display.</para>
    /// </remarks>
    public static RaylibBackend? Open(RaylibOptions opening, Func<RaylibOptions?> settle, Action<RaylibBackend> prepare)
    {
        ArgumentNullException.ThrowIfNull(settle);
        ArgumentNullException.ThrowIfNull(prepare);
        var backend = new RaylibBackend(opening, openNow: false) { _preparing = true };
        var workingDirectory = Directory.GetCurrentDirectory();
        var display = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var settling = new TaskCompletionSource<RaylibOptions?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var settled = settling.Task;
        var work = Task.Run(() =>
        {
            RaylibOptions? options;
            try
            {
                options = settle();
                settling.SetResult(options);
            }
            catch (Exception e)
            {
                settling.SetException(e);
                return;
            }

            if (options != null && display.Task.GetAwaiter().GetResult())
            {
                backend._options = options;
                backend._text.FontPath = Path.GetFullPath(options.FontPath, workingDirectory);
                prepare(backend);
            }
        });

        try
        {
            using (var check = RaylibWindow.CheckDisplay())
            {
                display.SetResult(true);
                backend._window.Make(opening, hidden: true);
            }
        }
        catch
        {
            display.TrySetResult(false);
            backend._window.WillNotBeMade();
            Finish(work);
            backend.Dispose();
            if (settled.IsCompletedSuccessfully && settled.Result == null)
            {
                return null;
            }

            _ = settled.Exception;
            throw;
        }

        try
        {
            // Only now may this thread log: the worker has opened the log file, if there is one.
            if (settled.GetAwaiter().GetResult() is not { } options)
            {
                backend.Dispose();
                return null;
            }

            backend.ShowWindow(options);
            work.GetAwaiter().GetResult();
        }
        catch
        {
            Finish(work);
            backend.Dispose();
            throw;
        }

        backend._preparing = false;
        foreach (var asked in backend._whenOpen)
        {
            asked();
        }

        backend._whenOpen.Clear();
        backend.PresentKept();
        return backend;
    }

    /// <summary>Waits for the start-up's worker, whatever becomes of it (what it throws is thrown elsewhere or not at all).</summary>
    private static void Finish(Task work) =>
        work.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default).Wait();

    public bool IsHeadless => false;

    public int ScreenWidth => _disposed ? 0 : _preparing ? _options.Width : RL.GetScreenWidth();

    public int ScreenHeight => _disposed ? 0 : _preparing ? _options.Height : RL.GetScreenHeight();

    public bool CloseRequested => _disposed || (!_preparing && (RL.WindowShouldClose() || Win32Clicks.SessionEnded));

    /// <summary>
    /// Saves what must outlive the process when Windows ends the session (log off, shut down): it is called from
    /// inside a poll of the window's events, and the process may be ended as soon as it returns. The game then
    /// closes as if its window had been closed, if it is given the time. Nothing calls it on other systems, which
    /// send a signal instead.
    /// </summary>
    public Action? SessionEnding
    {
        get => Win32Clicks.SessionEnding;
        set => Win32Clicks.SessionEnding = value;
    }

    public float PollEvents(InputState input, List<WindowEvent> events)
    {
        if (_disposed || _preparing)
        {
            return FirstFrameTime;
        }

        var focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            events.Add(focused ? WindowEvent.FocusGained : WindowEvent.FocusLost);
            Log.Info(focused ? "window: focus gained" : "window: focus lost");
        }

        var minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            events.Add(minimised ? WindowEvent.Minimised : WindowEvent.Restored);
            Log.Info(minimised ? "window: minimised" : "window: restored");
        }

        if (RL.IsWindowResized())
        {
            events.Add(WindowEvent.Resized);
        }

        // Shown again or uncovered: what the window showed is gone, or never reached it (a frame presented
        // while the window manager was still restoring it).
        if (events.Count > 0 || _exposures?.Heard() == true)
        {
            _presentNext = true;
        }

        _input.Read(input, _focused);
        input.Drop(WindowDrops.Take());
        if (minimised)
        {
            Thread.Sleep(MinimisedSleepMilliseconds);
        }

        var now = Stopwatch.GetTimestamp();
        var sinceLastPoll = (float)Stopwatch.GetElapsedTime(_lastPollStamp, now).TotalSeconds;
        _lastPollStamp = now;
        if (_firstPoll)
        {
            _firstPoll = false;
            return FirstFrameTime;
        }

        // The time between two polls: raylib's own frame time counts only from presented frame to presented
        // frame, and a still screen's frames are not presented. The first frame after a restore (or a long
        // stall) reports a huge time: clamp it.
        return Math.Clamp(sinceLastPoll, 0f, MaxFrameTime);
    }

    public void Present(RenderList list)
    {
        if (_disposed)
        {
            return;
        }

        var items = list.Items;
        if (_preparing)
        {
            // Kept for the window; its glyphs are made now, so drawing it only uploads them.
            _lastFrame.Keep(items);
            _kept = true;
            _text.Prepare(items);
            return;
        }

        _textures.UnloadReleased();
        if (ShowsLastFrame(items))
        {
            _textures.GiveBackLetGoPixels();
            WaitOutFrame();
            return;
        }

        _lastFrame.Keep(items);
        DrawLastFrame();
    }

    /// <summary>Writes the last presented frame to a PNG file (see <see cref="Screenshot"/>).</summary>
    public bool SaveScreenshot(string path)
    {
        if (_preparing && _kept)
        {
            // Of the kept frame, once it is drawn.
            _keptShots.Add(path);
            return true;
        }

        if (_disposed || !_presented)
        {
            return false;
        }

        return Screenshot.Write(path, () => Draw(_lastFrame.Commands));
    }

    public void PlaySound(AudioClip clip)
    {
        if (!_disposed)
        {
            _audio.Play(clip);
        }
    }

    public void SetClipboard(string text)
    {
        if (_preparing)
        {
            _whenOpen.Add(() => SetClipboard(text));
        }
        else if (!_disposed)
        {
            RL.SetClipboardText(text);
        }
    }

    public bool IsFullscreen => !_disposed && !_preparing && RaylibWindow.IsFullscreen;

    /// <summary>Borderless full screen at the desktop's resolution; the game keeps its 10:16 picture with bars.</summary>
    public void ToggleFullscreen()
    {
        if (_preparing)
        {
            _whenOpen.Add(ToggleFullscreen);
        }
        else if (!_disposed)
        {
            _window.ToggleFullscreen();
            _presentNext = true;
        }
    }

    /// <summary>The window's bounds outside full screen: in full screen, those it had when it went in.</summary>
    public (int X, int Y, int Width, int Height) WindowedBounds =>
        IsFullscreen && _window.BoundsBeforeFullscreen is { } kept ? kept : WindowBounds;

    /// <summary>Where the window is and how big it is, in screen pixels (for remembering it between runs).</summary>
    public (int X, int Y, int Width, int Height) WindowBounds => _disposed || _preparing ? (0, 0, 0, 0) : RaylibWindow.Bounds;

    /// <summary>Moves the window; positions off every monitor are ignored.</summary>
    public void MoveWindow(int x, int y)
    {
        if (_preparing)
        {
            _whenOpen.Add(() => MoveWindow(x, y));
        }
        else if (!_disposed)
        {
            RaylibWindow.Place(x, y);
        }
    }

    public void Resize(int width, int height)
    {
        if (_preparing)
        {
            _whenOpen.Add(() => Resize(width, height));
        }
        else if (!_disposed && width > 0 && height > 0)
        {
            RaylibWindow.Resize(width, height);
        }
    }

    public (float Width, float Height) MeasureText(string text, float fontSize) =>
        _disposed ? (0, 0) : _text.Measure(text, fontSize);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _text.Dispose();
        _textures.Dispose();
        _audio.Dispose();
        _input.Dispose();
        _exposures?.Dispose();
        _window.Close();
        _disposed = true;
    }

    /// <summary>
    /// raylib's built-in font, which its window loads as it opens: the start-up's worker, measuring text with it
    /// (when the font file cannot be used), waits for the window.
    /// </summary>
    private Font DefaultFont() =>
        _window.WaitUntilMade() ? RL.GetFontDefault() : throw new InvalidOperationException("the window did not open");

    /// <summary>Checks the display, then opens the window with the options' size and place.</summary>
    private void OpenWindow(RaylibOptions options)
    {
        using (RaylibWindow.CheckDisplay())
        {
            _window.Make(options, hidden: false);
        }

        ShowWindow(options);
    }

    /// <summary>Shows the window as the options say, and starts hearing its state and its clicks.</summary>
    private void ShowWindow(RaylibOptions options)
    {
        _options = options;
        _window.Show(options);
        _focused = RL.IsWindowFocused();
        _minimised = RL.IsWindowMinimized();
        _input.Listen(RaylibWindow.Handle);
        _exposures = X11Exposures.Open();
    }

    /// <summary>Draws the frame kept while the window opened, and takes the screenshots asked for meanwhile.</summary>
    private void PresentKept()
    {
        if (!_kept)
        {
            return;
        }

        _kept = false;
        _textures.UnloadReleased();
        DrawLastFrame();
        foreach (var path in _keptShots)
        {
            if (!SaveScreenshot(path))
            {
                Log.Error($"shot failed: {path}");
            }
        }

        _keptShots.Clear();
    }

    private void DrawLastFrame()
    {
        var first = !_presented;
        _presentNext = false;
        RL.BeginDrawing();
        Draw(_lastFrame.Commands);
        if (first)
        {
            StartupTrace.Mark("first frame drawn");
        }

        RL.EndDrawing();
        _textures.UnloadReplaced();
        _presented = true;
        _lastPresentStamp = Stopwatch.GetTimestamp();
        if (first)
        {
            _audio.Start();
        }
    }

    /// <summary>Draws the commands; a picture not ready to draw has the next frame presented even if it is the same.</summary>
    private void Draw(ReadOnlySpan<DrawCommand> items)
    {
        if (!_drawer.Draw(items, _options.FullSizeUploads))
        {
            _presentNext = true;
        }
    }

    /// <summary>
    /// True when <paramref name="items"/> would draw exactly what the window shows: the same commands as the last
    /// presented frame, the same pixels in their textures, no window event since and not too long ago (a window
    /// system may lose what a window showed without saying so, so a still screen is drawn again now and then).
    /// </summary>
    private bool ShowsLastFrame(ReadOnlySpan<DrawCommand> items) =>
        !_options.PresentEveryFrame && _presented && !_presentNext
        && Stopwatch.GetElapsedTime(_lastPresentStamp).TotalSeconds < StillRedrawSeconds
        && _lastFrame.DrawsTheSame(items);

    /// <summary>
    /// A frame that is not presented: waits out the rest of the frame's time (as presenting it would have, at
    /// the frame cap), then reads the window system's events, as presenting does.
    /// </summary>
    private void WaitOutFrame()
    {
        // Without a frame cap there is no frame time to wait out.
        var left = _options.TargetFps > 0 ? (1.0 / _options.TargetFps) - Stopwatch.GetElapsedTime(_lastPollStamp).TotalSeconds : 0;
        if (left > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }

        RL.PollInputEvents();
    }
}
