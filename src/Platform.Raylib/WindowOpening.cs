using System.Runtime.InteropServices;
using PicQuiz.Platform.Core;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Opens the raylib window on a thread of its own, so the start-up can load the scene while the window system
/// and the GL driver set themselves up (about a tenth of a second on a software renderer), then hands the GL
/// context over to the thread that draws.
/// </summary>
/// <remarks>
/// The hand-over uses GLX (X11 with a GLX driver), where a context may move between threads: the opening thread
/// releases it and the drawing thread makes it current. Elsewhere (Windows, macOS, Wayland, EGL), or when a step
/// of the hand-over fails, the window is opened, or opened again, on the drawing thread as usual.
/// </remarks>
internal sealed class WindowOpening
{
    private readonly Thread _thread;
    private readonly Action _open;
    private nint _display;
    private nint _drawable;
    private nint _context;
    private Outcome _outcome;
    private string? _problem;

    private enum Outcome
    {
        Released,
        Failed,
        OpenAgain,
    }

    private WindowOpening(Action open)
    {
        _open = open;
        _thread = new Thread(Run) { IsBackground = true, Name = "window opening" };
    }

    /// <summary>
    /// Whether a window can be opened on another thread here. Relative paths must not be resolved while one
    /// opens: the window's opening briefly changes the working directory.
    /// </summary>
    public static bool Supported()
    {
        if (!OperatingSystem.IsLinux()
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || Environment.GetEnvironmentVariable("PICQUIZ_WINDOW_ON_MAIN_THREAD") == "1")
        {
            return false;
        }

        // Whether the GLX library is there is found out on the opening thread (loading it takes a while); without
        // it the window is opened again on the drawing thread.
        return true;
    }

    /// <summary>Starts <paramref name="open"/> (which opens the window) on a new thread.</summary>
    public static WindowOpening Start(Action open)
    {
        var opening = new WindowOpening(open);
        opening._thread.Start();
        return opening;
    }

    /// <summary>True once the opening thread has finished, well or not.</summary>
    public bool IsDone => !_thread.IsAlive;

    /// <summary>
    /// Waits for the opening and makes the window's context current on the calling thread. Returns null when the
    /// window is ready to draw on this thread, or a reason why no window could be opened. Opens the window
    /// again on this thread (with <paramref name="openHere"/>) when the context could not be moved.
    /// </summary>
    public string? TakeOver(Action openHere)
    {
        _thread.Join();
        switch (_outcome)
        {
            case Outcome.Failed:
                return _problem;
            case Outcome.Released when Glx.glXMakeCurrent(_display, _drawable, _context) != 0:
                return null;
            case Outcome.Released:
                // Without its context here the window is of no use; raylib's close runs without one harmlessly.
                Log.Info("the window's drawing context could not be moved to the drawing thread; opening the window again");
                RL.CloseWindow();
                break;
        }

        openHere();
        return RL.IsWindowReady() ? null : "raylib could not open a window (is there a display?)";
    }

    private void Run()
    {
        try
        {
            _open();
            if (!RL.IsWindowReady())
            {
                _outcome = Outcome.Failed;
                _problem = "raylib could not open a window (is there a display?)";
                return;
            }

            if (ReleaseContext())
            {
                _outcome = Outcome.Released;
                return;
            }

            // Not a GLX context (or it would not let go): close it here and open the window on the drawing thread.
            RL.CloseWindow();
            _outcome = Outcome.OpenAgain;
        }
        catch (Exception e)
        {
            _outcome = Outcome.Failed;
            _problem = e.Message;
        }
    }

    /// <summary>Lets go of the window's GLX context on this thread, remembering it; false when it is not one (or there is no GLX).</summary>
    private bool ReleaseContext()
    {
        try
        {
            _display = Glx.glXGetCurrentDisplay();
            _drawable = Glx.glXGetCurrentDrawable();
            _context = Glx.glXGetCurrentContext();
            return _display != 0 && _drawable != 0 && _context != 0 && Glx.glXMakeCurrent(_display, 0, 0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static class Glx
    {
        public const string Library = "libGLX.so.0";

        [DllImport(Library)]
        public static extern nint glXGetCurrentDisplay();

        [DllImport(Library)]
        public static extern nint glXGetCurrentDrawable();

        [DllImport(Library)]
        public static extern nint glXGetCurrentContext();

        [DllImport(Library)]
        public static extern int glXMakeCurrent(nint display, nint drawable, nint context);
    }
}
