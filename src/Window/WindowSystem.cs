using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>Whether a window can be opened at all, checked before raylib tries.</summary>
internal static unsafe class WindowSystem
{
    private const string X11 = "libX11.so.6";

    /// <summary>
    /// Null when a window system looks reachable; otherwise why not. On Linux a display must be named, and an X
    /// display named must let the X library connect to it, as the window system under raylib will (raylib goes
    /// on after that fails and crashes in its GL set-up). Other systems are left to raylib.
    /// </summary>
    /// <param name="connection">
    /// The test's connection, to be closed only once the window is open: an X server left with no client at
    /// all may reset itself (a virtual one does by default), which would hold up the window's own connection.
    /// </param>
    public static string? Problem(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display: neither DISPLAY nor WAYLAND_DISPLAY is set"
                : null;
        }

        nint opened;
        try
        {
            // The display DISPLAY names, as the window system opens it.
            opened = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return "the X library (libX11) is missing";
        }

        if (opened == 0)
        {
            return $"the X display '{display}' cannot be reached";
        }

        connection = new Connection(opened);
        return null;
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(byte* name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }
}
