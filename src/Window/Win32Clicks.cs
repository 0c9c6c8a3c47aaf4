using System.Runtime.InteropServices;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Every press and release of the left mouse button on Windows, read by putting a window procedure of our own
/// in front of the window's: it notes each button message, with its place, and hands the message on
/// unchanged. The messages arrive while raylib polls (on the window's thread), and they are the window's own,
/// so a press always counts; the window captures the mouse while the button is held, so the release comes too.
/// The same procedure hears Windows end the session (see <see cref="SessionEnding"/>).
/// </summary>
internal sealed unsafe class Win32Clicks : IClickSource
{
    private const int WindowProcedure = -4;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonUp = 0x0202;
    private const uint EndSession = 0x0016;

    // One window per process; its messages come on its own thread only.
    private static readonly List<Click> s_heard = [];
    private static nint s_previous;

    private nint _window;

    private Win32Clicks(nint window) => _window = window;

    /// <summary>
    /// Called on the window's thread, once, when Windows ends the session (the user logs off, or the machine shuts
    /// down or restarts) after every program agreed to it. A windowed program gets no signal for it, and Windows
    /// may end the process as soon as this returns, so what must be kept is saved here; the game is then asked
    /// to close as if its window had been closed (see <see cref="SessionEnded"/>).
    /// </summary>
    public static Action? SessionEnding { get; set; }

    /// <summary>Windows has ended the session; the game is to close.</summary>
    public static bool SessionEnded { get; private set; }

    public static Win32Clicks? Open(nint window, out string? problem)
    {
        problem = null;
        if (window == 0)
        {
            problem = "no window handle";
            return null;
        }

        if (s_previous != 0)
        {
            // The window procedure is replaced once a process: a second source would take the first's messages.
            problem = "another click source already reads the window's messages";
            return null;
        }

        s_heard.Clear();
        var previous = SetWindowLongPtrW(window, WindowProcedure, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
        if (previous == 0)
        {
            problem = "the window procedure could not be replaced";
            return null;
        }

        s_previous = previous;
        return new Win32Clicks(window);
    }

    public void Read(List<Click> into, int width, int height, bool focused, int pointerX, int pointerY)
    {
        into.AddRange(s_heard);
        s_heard.Clear();
    }

    public void Dispose()
    {
        if (_window == 0)
        {
            return;
        }

        SetWindowLongPtrW(_window, WindowProcedure, s_previous);
        s_previous = 0;
        s_heard.Clear();
        _window = 0;
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        if (message is LeftButtonDown or LeftButtonUp)
        {
            // The place is in the client area's pixels, two signed 16-bit halves.
            s_heard.Add(new Click(message == LeftButtonDown, (short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF)));
        }
        else if (message == EndSession && wParam != 0 && !SessionEnded)
        {
            // A non-zero first parameter: the session really ends (zero: another program refused, and it goes on).
            SessionEnded = true;
            try
            {
                SessionEnding?.Invoke();
            }
            catch (Exception e)
            {
                // Nothing may leave a window procedure.
                Log.Error($"window: saving as the session ended failed: {e.Message}");
            }
        }

        return CallWindowProcW(s_previous, window, message, wParam, lParam);
    }

    [DllImport("user32.dll")]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
