using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Runs the game in a desktop window through raylib: draws the frame's commands, feeds real input and window
/// events, and keeps the GPU copies of textures, fonts and sounds. It holds no game logic.
/// </summary>
/// <remarks>
/// Must be made, used and disposed on one thread (raylib's window and GL context belong to it).
/// High-density screens: the window is opened without raylib's high-DPI mode, so the render size, the screen size,
/// scissor rectangles and mouse coordinates are all the same pixels. raylib's high-DPI mode scales drawing but not
/// every coordinate the same way on every system, which would put clicks and clips off their targets.
/// </remarks>
public sealed unsafe class RaylibBackend : IBackend
{
    private const float FirstFrameTime = 1f / 60f;
    private const float MaxFrameTime = 0.1f;

    // While minimised the loop keeps running (so the engine hears about it), but slowly:
    // a hidden window's buffer swap may not wait for the display.
    private const int MinimisedSleepMilliseconds = 16;

    // A still screen is drawn again this often: a window system may lose what a window showed without an event
    // (an X server without a compositor, where a window that covered it went away). A redraw costs a presented
    // frame, which under a software renderer was two thirds of a still screen's CPU when it came every second.
    private const double StillRedrawSeconds = 2.0;

    // The font, read when first used: by the start-up's worker when the window opens through Open.
    private string _fontPath;
    private FontCache? _fontCache;
    private readonly TextLayoutCache _layouts = new();
    // The audio device opens on a worker while the window opens (it shares nothing with the window); the
    // first sound, or the close, waits for it.
    private readonly TaskCompletionSource<bool> _audioOpening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _audioStarted;

    private readonly object _releasedGate = new();
    private readonly List<Texture> _released = [];
    private readonly List<Texture> _releasing = [];

    // GPU copies replaced during a frame: raylib may still draw from them until the frame ends.
    private readonly List<Texture2D> _unloadAfterFrame = [];

    // The levels each texture drawn in the frame under way needs, the smallest over its draws (see Levels).
    private readonly Dictionary<Texture, (int Needed, int Roomy)> _frameLevels = [];
    private readonly HashSet<Texture> _uploaded = [];

    // Set when an upload let go of a picture's pixels, until a still frame gives their memory back.
    private bool _pixelsLetGo;
    private readonly List<AudioClip> _sounds = [];

    private readonly List<Rect> _clips = [];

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
    private bool _primaryDownSeen;
    private readonly bool[] _keyDownSeen = new bool[KeyMap.Pairs.Length];

    // Every press and release of the left button, where the window system can tell them (X11, Windows); else
    // null, and the button is read from raylib's state.
    private IClickSource? _buttons;
    private readonly List<Click> _clicks = [];
    private bool _disposed;

    // The window was made (it is closed on disposal); the same, or that it never will be, for other threads.
    private bool _made;
    private readonly TaskCompletionSource<bool> _windowMade = new(TaskCreationOptions.RunContinuationsAsynchronously);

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
        _fontPath = Path.GetFullPath(options.FontPath);
        if (openNow)
        {
            OpenWindow(options);
        }

        Texture.Released += OnTextureReleased;
        Texture.Evicted += OnTextureReleased;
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
    /// <para>The window takes about a tenth of a second to open on a software renderer; the settling, the
    /// scene's loading and the first steps fit in it.</para>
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
                backend._fontPath = Path.GetFullPath(options.FontPath, workingDirectory);
                prepare(backend);
            }
        });

        try
        {
            using (var check = CheckDisplay())
            {
                display.SetResult(true);
                backend.MakeWindow(opening, hidden: true);
            }
        }
        catch
        {
            display.TrySetResult(false);
            backend._windowMade.TrySetResult(false);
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

    private FontCache Fonts => _fontCache ??= new FontCache(_fontPath, DefaultFont);

    /// <summary>
    /// raylib's built-in font, which its window loads as it opens: the start-up's worker, measuring text with it
    /// (when the font file cannot be used), waits for the window.
    /// </summary>
    private Font DefaultFont() =>
        _windowMade.Task.GetAwaiter().GetResult() ? RL.GetFontDefault() : throw new InvalidOperationException("the window did not open");

    /// <summary>Whether sounds can play; waits for the audio device to have opened.</summary>
    /// <remarks>The device opens after the first frame is shown (so it does not compete with it), or on the first sound.</remarks>
    private bool AudioReady
    {
        get
        {
            StartAudio();
            return _audioOpening.Task.GetAwaiter().GetResult();
        }
    }

    public int ScreenWidth => _disposed ? 0 : _preparing ? _options.Width : RL.GetScreenWidth();

    public int ScreenHeight => _disposed ? 0 : _preparing ? _options.Height : RL.GetScreenHeight();

    public bool CloseRequested => _disposed || (!_preparing && RL.WindowShouldClose());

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

        if (events.Count > 0)
        {
            _presentNext = true;
        }

        ReadPointer(input);
        ReadKeys(input);

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.Type((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                input.Type((char)(0xD800 + ((c - 0x10000) >> 10)));
                input.Type((char)(0xDC00 + ((c - 0x10000) & 0x3FF)));
            }
        }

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
            PrepareText(items);
            return;
        }

        UnloadReleasedTextures();
        if (ShowsLastFrame(items))
        {
            GiveBackLetGoPixels();
            WaitOutFrame();
            return;
        }

        _lastFrame.Keep(items);
        DrawLastFrame();
    }

    /// <summary>Draws the frame kept while the window opened, and takes the screenshots asked for meanwhile.</summary>
    private void PresentKept()
    {
        if (!_kept)
        {
            return;
        }

        _kept = false;
        UnloadReleasedTextures();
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
        UnloadReplacedTextures();
        _presented = true;
        _lastPresentStamp = Stopwatch.GetTimestamp();
        if (first)
        {
            StartAudio();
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

    /// <summary>
    /// Writes the last presented frame to a PNG file. The frame is drawn again into an off-screen target and read
    /// back from there: after the buffer swap the window's back buffer may hold an older frame.
    /// </summary>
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

        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        var target = RL.LoadRenderTexture(width, height);
        try
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(Color.Black);
            Draw(_lastFrame.Commands);
            RL.EndTextureMode();

            var image = RL.LoadImageFromTexture(target.Texture);
            try
            {
                // Render targets come out bottom row first, and blending leaves partial alpha where the screen is opaque.
                RL.ImageFlipVertical(ref image);
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);

                // Encoded here and written as the data directory's files are: whole, owner-only, never through a
                // link planted at the name (the share picture lives there).
                var png = EncodePng(image);
                if (png == null)
                {
                    return false;
                }

                DataFiles.Write(fullPath, png);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the screenshot {fullPath} could not be written: {ex.Message}");
                return false;
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }

        return File.Exists(fullPath);
    }

    /// <summary>The image as PNG bytes, or null when it could not be encoded.</summary>
    private static unsafe byte[]? EncodePng(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (data == null)
        {
            return null;
        }

        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    public void PlaySound(AudioClip clip)
    {
        if (_disposed || clip.Samples.Length == 0 || clip.SampleRate <= 0 || !AudioReady)
        {
            return;
        }

        if (clip.BackendHandle is not GpuSound handle || handle.Owner != this)
        {
            handle = new GpuSound(this, LoadSound(clip));
            clip.BackendHandle = handle;
            _sounds.Add(clip);
        }

        RL.PlaySound(handle.Sound);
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

    private (int X, int Y, int Width, int Height)? _windowedBounds;

    public bool IsFullscreen => !_disposed && !_preparing && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless full screen at the desktop's resolution; the game keeps its 10:16 picture with bars.</summary>
    public void ToggleFullscreen()
    {
        if (_preparing)
        {
            _whenOpen.Add(ToggleFullscreen);
        }
        else if (!_disposed)
        {
            EnterOrLeaveFullscreen();
        }
    }

    /// <summary>
    /// Switches full screen; going in, the window's bounds are kept first, because the window's size reads as the
    /// monitor's until events have been polled again after it comes back out.
    /// </summary>
    private void EnterOrLeaveFullscreen()
    {
        if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            // Read from raylib itself: this also runs while the window is being opened.
            var p = RL.GetWindowPosition();
            _windowedBounds = ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }

        RL.ToggleBorderlessWindowed();
        _presentNext = true;
    }

    /// <summary>The window's bounds outside full screen: in full screen, those it had when it went in.</summary>
    public (int X, int Y, int Width, int Height) WindowedBounds =>
        IsFullscreen && _windowedBounds is { } kept ? kept : WindowBounds;

    /// <summary>Where the window is and how big it is, in screen pixels (for remembering it between runs).</summary>
    public (int X, int Y, int Width, int Height) WindowBounds
    {
        get
        {
            if (_disposed || _preparing)
            {
                return (0, 0, 0, 0);
            }

            var p = RL.GetWindowPosition();
            return ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    /// <summary>Moves the window; positions off every monitor are ignored.</summary>
    public void MoveWindow(int x, int y)
    {
        if (_preparing)
        {
            _whenOpen.Add(() => MoveWindow(x, y));
        }
        else if (!_disposed)
        {
            Place(x, y);
        }
    }

    // The window must be open; also while the start-up's worker prepares the first frame (see Open).
    private static void Place(int x, int y)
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

    public void Resize(int width, int height)
    {
        if (_preparing)
        {
            _whenOpen.Add(() => Resize(width, height));
        }
        else if (!_disposed && width > 0 && height > 0)
        {
            var (w, h) = FitToMonitor(width, height);
            RL.SetWindowSize(w, h);
        }
    }

    /// <summary>A size fitted to the monitor the window is on (see <see cref="WindowFit"/>).</summary>
    private static (int Width, int Height) FitToMonitor(int width, int height)
    {
        var monitor = RL.GetCurrentMonitor();
        return WindowFit.ToMonitor(width, height, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    public (float Width, float Height) MeasureText(string text, float fontSize)
    {
        if (_disposed || string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return (0, 0);
        }

        var font = Fonts.Get(fontSize);
        var layout = _layouts.Get(text);
        var width = 0f;
        for (var line = 0; line < layout.LineCount; line++)
        {
            width = MathF.Max(width, font.LineWidth(layout, line, fontSize));
        }

        return (width, layout.LineCount * fontSize);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Unsubscribe();
        _fontCache?.Dispose();
        foreach (var texture in _uploaded)
        {
            if (texture.BackendHandle is GpuTexture handle && handle.Owner == this)
            {
                Unload(handle, afterFrame: false);
                texture.BackendHandle = null;
                texture.BackendVersion = -1;
            }
        }

        _uploaded.Clear();
        UnloadReplacedTextures();
        foreach (var clip in _sounds)
        {
            if (clip.BackendHandle is GpuSound handle && handle.Owner == this)
            {
                RL.UnloadSound(handle.Sound);
                clip.BackendHandle = null;
            }
        }

        _sounds.Clear();
        if (Volatile.Read(ref _audioStarted) != 0 && AudioReady)
        {
            RL.CloseAudioDevice();
        }

        _buttons?.Dispose();
        _buttons = null;
        if (_made)
        {
            RL.CloseWindow();
        }

        _disposed = true;
    }

    /// <summary>Opens the audio device on a worker, once; only ever called with the window open.</summary>
    private void StartAudio()
    {
        if (Interlocked.Exchange(ref _audioStarted, 1) != 0)
        {
            return;
        }

        _ = Task.Run(() => _audioOpening.SetResult(OpenAudio()));
    }

    private static bool OpenAudio()
    {
        RL.InitAudioDevice();
        var ready = RL.IsAudioDeviceReady();
        StartupTrace.Mark("audio ready (worker)");
        if (!ready)
        {
            Log.Info("no audio device; sounds are off");
        }

        return ready;
    }

    /// <summary>Checks the display, then opens the window with the options' size and place.</summary>
    private void OpenWindow(RaylibOptions options)
    {
        using (CheckDisplay())
        {
            MakeWindow(options, hidden: false);
        }

        ShowWindow(options);
    }

    /// <summary>
    /// Checks that a window can be opened: raylib goes on after the window system fails to start and crashes in
    /// its GL set-up. The check's connection, if any, is to stay open until the window is.
    /// </summary>
    private static IDisposable? CheckDisplay() =>
        WindowSystem.Problem(out var connection) is { } problem ? throw new InvalidOperationException(problem) : connection;

    /// <summary>Sizes and places the window as the options say, then shows it if it is hidden.</summary>
    private void ShowWindow(RaylibOptions options)
    {
        _options = options;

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
            EnterOrLeaveFullscreen();
        }

        ListenToWindow();
    }

    /// <summary>
    /// Makes the window, with the working directory briefly set to an empty folder of its own (see
    /// <see cref="DecoyDirectory"/>): raylib remembers the working directory at this point and writes its own
    /// F12 screenshots and Ctrl+F12 recordings there, and the game's working directory gets no files it did not
    /// ask for.
    /// </summary>
    private void MakeWindow(RaylibOptions options, bool hidden)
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

        _made = true;
        _windowMade.TrySetResult(true);
        RL.SetWindowMinSize(RaylibOptions.MinimumWidth, RaylibOptions.MinimumHeight);

        // Esc belongs to the game, not to raylib's "close at once".
        RL.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0)
        {
            RL.SetTargetFPS(options.TargetFps);
        }
    }

    /// <summary>The window's state as it shows, and its own source of clicks where the system has one.</summary>
    private void ListenToWindow()
    {
        _focused = RL.IsWindowFocused();
        _minimised = RL.IsWindowMinimized();
        _buttons = IClickSource.Open((nint)RL.GetWindowHandle(), out var noButtons);
        if (_buttons == null && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            Log.Info($"window: clicks come from raylib's button state, so a click shorter than a frame may be lost ({noButtons})");
        }
    }

    private static Color ToColor(Colour c) => new(
        (byte)((Math.Clamp(c.r, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.g, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.b, 0f, 1f) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.a, 0f, 1f) * 255f) + 0.5f));

    private static Sound LoadSound(AudioClip clip)
    {
        fixed (short* samples = clip.Samples)
        {
            // raylib copies (and converts) the samples into the sound, so they only need to stay pinned here.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    private void ReadPointer(InputState input)
    {
        var mouse = RL.GetMousePosition();
        input.MovePointer(mouse.X, mouse.Y);
        if (_buttons != null)
        {
            ReadEveryClick(input, _buttons, mouse);
        }
        else
        {
            ReadButtonState(input, mouse);
        }

        // Only the vertical wheel: raylib's GetMouseWheelMove would report a sideways scroll as vertical.
        var wheel = RL.GetMouseWheelMoveV().Y;
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }
    }

    /// <summary>
    /// The window system's own presses and releases of the left button, each one, in order. The focus is the
    /// one this poll has just read.
    /// </summary>
    private void ReadEveryClick(InputState input, IClickSource source, Vector2 mouse)
    {
        _clicks.Clear();
        source.Read(_clicks, RL.GetScreenWidth(), RL.GetScreenHeight(), _focused, (int)mouse.X, (int)mouse.Y);
        foreach (var click in _clicks)
        {
            if (click.Down)
            {
                input.PrimaryDown(click.X, click.Y);
            }
            else
            {
                input.PrimaryUp(click.X, click.Y);
            }
        }
    }

    /// <summary>The left button's state as raylib last polled it: a press and release between two polls are not seen.</summary>
    private void ReadButtonState(InputState input, Vector2 mouse)
    {
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PrimaryDown(mouse.X, mouse.Y);
            _primaryDownSeen = true;
        }
        else if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PrimaryUp(mouse.X, mouse.Y);
            _primaryDownSeen = false;
        }
        else if (_primaryDownSeen && !RL.IsMouseButtonDown(MouseButton.Left))
        {
            // The release happened where raylib did not see it (e.g. outside the window): let go anyway.
            input.PrimaryUp(mouse.X, mouse.Y);
            _primaryDownSeen = false;
        }
    }

    /// <summary>
    /// Key presses from raylib's queue, which keeps every press of the last poll in order, also one whose key
    /// is up again already (a quick tap); the key's state at the poll would have missed it. A key is let go
    /// once it is no longer down, and a second press of the same key counts its release first.
    /// </summary>
    private void ReadKeys(InputState input)
    {
        var pairs = KeyMap.Pairs;
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var i = KeyMap.IndexOf((KeyboardKey)code);
            if (i < 0)
            {
                continue;
            }

            if (_keyDownSeen[i])
            {
                input.KeyUp(pairs[i].Key);
            }

            input.KeyDown(pairs[i].Key);
            _keyDownSeen[i] = true;
        }

        for (var i = 0; i < pairs.Length; i++)
        {
            if (_keyDownSeen[i] && !RL.IsKeyDown(pairs[i].Raylib))
            {
                input.KeyUp(pairs[i].Key);
                _keyDownSeen[i] = false;
            }
        }
    }

    private void Draw(ReadOnlySpan<DrawCommand> items)
    {
        _clips.Clear();
        GatherLevels(items);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            switch (cmd.Kind)
            {
                case DrawKind.Clear:
                    RL.DrawRectangleRec(ToRectangle(cmd.Dest), ToColor(cmd.Tint));
                    break;
                case DrawKind.Quad:
                    DrawQuad(in cmd);
                    break;
                case DrawKind.Text:
                    DrawText(in cmd);
                    break;
                case DrawKind.PushClip:
                    PushClip(cmd.Dest);
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
        }

        if (_clips.Count > 0)
        {
            _clips.Clear();
            RL.EndScissorMode();
        }
    }

    private void DrawQuad(in DrawCommand cmd)
    {
        var d = cmd.Dest;
        var centred = new Rectangle(d.x + (d.width / 2f), d.y + (d.height / 2f), d.width, d.height);
        var origin = new Vector2(d.width / 2f, d.height / 2f);
        var tint = ToColor(cmd.Tint);
        if (cmd.Texture is null)
        {
            RL.DrawRectanglePro(centred, origin, cmd.Rotation, tint);
            return;
        }

        if (!TryGetGpuTexture(cmd.Texture, out var gpu, out var baseLevel))
        {
            // Not drawn this time (pixels not there yet): the same frame is presented again when it comes.
            _presentNext = true;
            return;
        }

        // A copy made from a smaller level is only ever drawn whole (see DrawnLevel).
        var source = baseLevel == 0 ? ToRectangle(cmd.Source) : new Rectangle(0, 0, gpu.Width, gpu.Height);
        RL.DrawTexturePro(gpu, source, centred, origin, cmd.Rotation, tint);
    }

    /// <summary>
    /// Notes for each texture the frame draws the levels it needs (see <see cref="Levels"/>), the smallest over
    /// all its draws, so that every draw of a texture in one frame uses the same copy.
    /// </summary>
    private void GatherLevels(ReadOnlySpan<DrawCommand> items)
    {
        _frameLevels.Clear();
        foreach (ref readonly var cmd in items)
        {
            if (cmd.Kind != DrawKind.Quad || cmd.Texture is null)
            {
                continue;
            }

            var levels = Levels(in cmd);
            ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(_frameLevels, cmd.Texture, out var seen);
            known = seen ? (Math.Min(known.Needed, levels.Needed), Math.Min(known.Roomy, levels.Roomy)) : levels;
        }
    }

    /// <summary>
    /// The smallest level of its mip chain a picture drawn whole can be uploaded from and still look the same
    /// (<c>Needed</c>): drawn at half its size or less, the GPU samples it from the first halving down anyway, so
    /// the levels above need not be uploaded (a level grid's pictures take a quarter of the upload and of the
    /// renderer's memory). It is the whole number of halvings of the picture's ratio to its drawn size, never more
    /// than the GPU's own choice: the larger of its two ratios for a picture drawn upright, the smaller for one
    /// turned. <c>Roomy</c> is the same with a
    /// quarter to spare, the level a copy made for a larger draw is taken back to: a picture that pulses around
    /// a halving is not uploaded again at every beat. Parts of a picture (a sheet's sprites) and flipped draws
    /// take the whole chain.
    /// </summary>
    private (int Needed, int Roomy) Levels(in DrawCommand cmd)
    {
        var texture = cmd.Texture!;
        var source = cmd.Source;
        if (_options.FullSizeUploads || source.x != 0 || source.y != 0 || source.width != texture.Width || source.height != texture.Height)
        {
            return (0, 0);
        }

        var width = MathF.Abs(cmd.Dest.width);
        var height = MathF.Abs(cmd.Dest.height);
        if (!(width > 0 && height > 0))
        {
            return (0, 0);
        }

        // Drawn upright, the GPU picks its level from the larger ratio; turned, from somewhere between the two.
        var ratio = cmd.Rotation == 0
            ? MathF.Max(texture.Width / width, texture.Height / height)
            : MathF.Min(texture.Width / width, texture.Height / height);
        var levels = MipChain.Levels(texture.Width, texture.Height);
        return (Halvings(ratio, levels), Halvings(ratio / RoomyMargin, levels));
    }

    private const float RoomyMargin = 1.25f;

    private static int Halvings(float ratio, int levels)
    {
        var level = 0;
        while (ratio >= 2f && level + 1 < levels)
        {
            ratio /= 2f;
            level++;
        }

        return level;
    }

    private void Unsubscribe()
    {
        Texture.Released -= OnTextureReleased;
        Texture.Evicted -= OnTextureReleased;
    }

    private void PrepareText(ReadOnlySpan<DrawCommand> items)
    {
        foreach (ref readonly var cmd in items)
        {
            if (cmd.Kind == DrawKind.Text && !string.IsNullOrEmpty(cmd.Text) && cmd.FontSize > 0)
            {
                Fonts.Prepare(cmd.FontSize, _layouts.Get(cmd.Text));
            }
        }

        StartupTrace.Mark("first frame: glyphs rasterised");
    }

    private void DrawText(in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0)
        {
            return;
        }

        var size = cmd.FontSize;
        var font = Fonts.Get(size);
        var layout = _layouts.Get(cmd.Text);
        var d = cmd.Dest;
        var tint = ToColor(cmd.Tint);
        var rotated = cmd.Rotation != 0;
        if (rotated)
        {
            var cx = d.x + (d.width / 2f);
            var cy = d.y + (d.height / 2f);
            Rlgl.PushMatrix();
            Rlgl.Translatef(cx, cy, 0);
            Rlgl.Rotatef(cmd.Rotation, 0, 0, 1);
            Rlgl.Translatef(-cx, -cy, 0);
        }

        var top = d.y + ((d.height - (layout.LineCount * size)) / 2f);
        for (var line = 0; line < layout.LineCount; line++)
        {
            var width = font.LineWidth(layout, line, size);
            var x = cmd.Align switch
            {
                TextAlign.Left => d.x,
                TextAlign.Right => d.xMax - width,
                _ => d.x + ((d.width - width) / 2f),
            };
            var y = top + (line * size);
            if (!rotated)
            {
                // Whole-pixel line starts keep glyph edges crisp.
                x = MathF.Round(x);
                y = MathF.Round(y);
            }

            font.DrawLine(layout, line, x, y, size, tint);
        }

        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    private void PushClip(Rect rect)
    {
        var x0 = rect.x;
        var y0 = rect.y;
        var x1 = rect.xMax;
        var y1 = rect.yMax;
        if (_clips.Count > 0)
        {
            var outer = _clips[^1];
            x0 = MathF.Max(x0, outer.x);
            y0 = MathF.Max(y0, outer.y);
            x1 = MathF.Min(x1, outer.xMax);
            y1 = MathF.Min(y1, outer.yMax);
        }

        var clip = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        _clips.Add(clip);
        BeginScissor(clip);
    }

    private void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            BeginScissor(_clips[^1]);
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    private static void BeginScissor(Rect clip)
    {
        // raylib draws what is batched so far before it changes the scissor.
        var x0 = (int)MathF.Round(clip.x);
        var y0 = (int)MathF.Round(clip.y);
        var x1 = (int)MathF.Round(clip.xMax);
        var y1 = (int)MathF.Round(clip.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The window's copy of <paramref name="texture"/> for this frame's draws of it (see <see cref="GatherLevels"/>);
    /// <paramref name="baseLevel"/> is the level of the mip chain the copy starts at. The copy is made now when
    /// there is none or the pixels changed, and made again from a smaller level when the frame draws the picture
    /// larger than the copy serves; the copy it replaces is then kept beside it, and taken back once the frame
    /// draws the picture well smaller again (a picture shown large in a puzzle and back in its grid), so the
    /// window holds the large copy only while it is drawn large.
    /// </summary>
    private bool TryGetGpuTexture(Texture texture, out Texture2D gpu, out int baseLevel)
    {
        baseLevel = 0;
        if (texture.IsReleased)
        {
            gpu = default;
            return false;
        }

        var (needed, roomy) = _frameLevels.TryGetValue(texture, out var levels) ? levels : (0, 0);
        if (texture.BackendHandle is GpuTexture handle && handle.Owner == this)
        {
            // Replaced copies may still be drawn from in this frame: they are unloaded once it ends.
            if (texture.BackendVersion != texture.Version)
            {
                var fresh = Upload(texture, needed, out var freshLevel, out var took);
                if (fresh.Id != 0)
                {
                    Unload(handle, afterFrame: true);
                    handle = new GpuTexture(this, fresh, freshLevel, null);
                    texture.BackendHandle = handle;
                    _pixelsLetGo |= took;
                }

                texture.BackendVersion = texture.Version;
            }
            else if (handle.BaseLevel > needed)
            {
                var fresh = Upload(texture, needed, out var freshLevel, out var took);
                if (fresh.Id != 0)
                {
                    if (handle.Smaller is { } older)
                    {
                        _unloadAfterFrame.Add(older.Texture);
                    }

                    handle = new GpuTexture(this, fresh, freshLevel, new GpuTexture(this, handle.Texture, handle.BaseLevel, null));
                    texture.BackendHandle = handle;
                    _pixelsLetGo |= took | texture.LetGoOfPixels();
                }
            }
            else if (handle.Smaller is { } smaller && smaller.BaseLevel <= roomy)
            {
                _unloadAfterFrame.Add(handle.Texture);
                handle = smaller;
                texture.BackendHandle = handle;
            }

            gpu = handle.Texture;
            baseLevel = handle.BaseLevel;
            return true;
        }

        gpu = Upload(texture, needed, out baseLevel, out var tookPrepared);
        if (gpu.Id == 0)
        {
            return false;
        }

        texture.BackendHandle = new GpuTexture(this, gpu, baseLevel, null);
        texture.BackendVersion = texture.Version;
        _uploaded.Add(texture);

        // The window has its copy now: a picture that can be decoded again need not keep its pixels as well.
        _pixelsLetGo |= tookPrepared | texture.LetGoOfPixels();
        return true;
    }

    /// <summary>Unloads a texture's copies (the one in use and one kept beside it), now or once the frame ends.</summary>
    private void Unload(GpuTexture handle, bool afterFrame)
    {
        for (var copy = handle; copy != null; copy = copy.Smaller)
        {
            if (afterFrame)
            {
                _unloadAfterFrame.Add(copy.Texture);
            }
            else
            {
                RL.UnloadTexture(copy.Texture);
            }
        }
    }

    private void UnloadReplacedTextures()
    {
        foreach (var replaced in _unloadAfterFrame)
        {
            RL.UnloadTexture(replaced);
        }

        _unloadAfterFrame.Clear();
    }

    /// <summary>
    /// Once pictures' pixels were let go of after their upload, hands their memory back in a frame that is not
    /// drawn (a still screen's): the pixel arrays lie in the large-object heap, which only a full collection
    /// frees and only a compacting one gives back, and no frame that is shown should wait for that. The
    /// collection is the aggressive kind, which also hands back the heap's empty space: without it the heap kept
    /// 7–12 MiB committed beyond the 6 MiB in use (what the first screens' decoding had left), for a pause about
    /// 2 ms longer.
    /// </summary>
    private void GiveBackLetGoPixels()
    {
        if (!_pixelsLetGo)
        {
            return;
        }

        _pixelsLetGo = false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Uploads the texture's mip chain from <paramref name="level"/> on (0: the whole picture), which
    /// <paramref name="uploadedLevel"/> returns clamped to the chain; <paramref name="tookPrepared"/> tells whether
    /// levels built ahead were handed over (their memory is garbage now).
    /// </summary>
    private static Texture2D Upload(Texture texture, int level, out int uploadedLevel, out bool tookPrepared)
    {
        // The mip chain comes from the CPU (see MipChain), built ahead on a worker when it could be. It is put
        // together outside the managed heap and freed once the renderer has its own copy, so no buffer of the
        // largest picture's size stays behind in a pool.
        var levels = MipChain.Levels(texture.Width, texture.Height);
        level = Math.Clamp(level, 0, levels - 1);
        uploadedLevel = level;
        var skipped = MipChain.Size(texture.Width, texture.Height, level);
        var size = MipChain.Size(texture.Width, texture.Height, levels) - skipped;
        var staging = (byte*)NativeMemory.Alloc((nuint)size);
        byte* whole = null;
        Texture2D gpu;
        try
        {
            var data = staging;
            tookPrepared = texture.TakeMipChain(level, new Span<byte>(staging, size));
            if (!tookPrepared)
            {
                if (level == 0)
                {
                    MipChain.Build(texture, new Span<byte>(staging, size), levels);
                }
                else
                {
                    // Nothing built ahead from this level: the whole chain is built, and its tail uploaded.
                    whole = (byte*)NativeMemory.Alloc((nuint)(skipped + size));
                    MipChain.Build(texture, new Span<byte>(whole, skipped + size), levels);
                    data = whole + skipped;
                }
            }

            var image = new Image
            {
                Data = data,
                Width = Math.Max(1, texture.Width >> level),
                Height = Math.Max(1, texture.Height >> level),
                Mipmaps = levels - level,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(staging);
            if (whole != null)
            {
                NativeMemory.Free(whole);
            }
        }

        if (gpu.Id == 0)
        {
            Log.Info($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            return gpu;
        }

        // Mipmaps keep pictures drawn much smaller than their size from shimmering.
        RL.SetTextureFilter(gpu, levels - level > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);

        // Clamping stops bilinear filtering from pulling in pixels from the opposite edge.
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void OnTextureReleased(Texture texture)
    {
        // May come from anywhere in the main loop: only queue here, unload at the start of the next Present.
        lock (_releasedGate)
        {
            _released.Add(texture);
        }
    }

    private void UnloadReleasedTextures()
    {
        lock (_releasedGate)
        {
            if (_released.Count == 0)
            {
                return;
            }

            _releasing.AddRange(_released);
            _released.Clear();
        }

        foreach (var texture in _releasing)
        {
            if (texture.BackendHandle is GpuTexture handle && handle.Owner == this)
            {
                Unload(handle, afterFrame: false);
                texture.BackendHandle = null;
                texture.BackendVersion = -1;
                _uploaded.Remove(texture);
            }
        }

        _releasing.Clear();
    }

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>A texture's GPU copy, tagged with the backend that made it.</summary>
    private sealed class GpuTexture(RaylibBackend owner, Texture2D texture, int baseLevel, GpuTexture? smaller)
    {
        public RaylibBackend Owner { get; } = owner;

        public Texture2D Texture { get; } = texture;

        /// <summary>The level of the picture's mip chain the copy starts at (0: the whole picture).</summary>
        public int BaseLevel { get; } = baseLevel;

        /// <summary>The copy this one replaced when the picture was drawn larger, kept for when it is drawn smaller again.</summary>
        public GpuTexture? Smaller { get; } = smaller;
    }

    /// <summary>A clip's playable copy, tagged with the backend that made it.</summary>
    private sealed class GpuSound(RaylibBackend owner, Sound sound)
    {
        public RaylibBackend Owner { get; } = owner;

        public Sound Sound { get; } = sound;
    }
}
