using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Hears, on a display connection of our own, when the X server shows the game's window again or asks for part
/// of it to be drawn: the window mapped (restored from minimised, or shown), or exposed (uncovered). A still
/// screen is not presented again on its own for two seconds, and a frame presented before the window was
/// viewable (the restore frame, which comes as the window manager maps it) never reached the screen; the
/// backend presents the next frame when this has heard something.
/// </summary>
/// <remarks>
/// Any number of clients may ask for a window's map and expose events, so raylib's own connection gets its
/// events as before. The window is found as the one that says it belongs to this process (raylib hands out
/// no X window). Read on the window's thread, once a poll; an X error on this connection is ignored (see
/// <see cref="X11OwnErrors"/>).
/// </remarks>
internal sealed unsafe class X11Exposures : IDisposable
{
    private const string X11 = "libX11.so.6";

    private const int Expose = 12;
    private const int MapNotify = 19;
    private const nint ExposureMask = 1 << 15;
    private const nint StructureNotifyMask = 1 << 17;
    private const nuint Cardinal = 6;

    private nint _display;

    private X11Exposures(nint display) => _display = display;

    /// <summary>
    /// A connection that hears the game window's maps and exposures, or null where there is none (not X11, or
    /// no window of this process found); call once the window has been made.
    /// </summary>
    public static X11Exposures? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (display == 0)
        {
            return null;
        }

        X11OwnErrors.Add(display);
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8)
        {
            pidAtom = XInternAtom(display, name, 0);
        }

        // A window manager may have put the window in a frame of its own already.
        var root = XDefaultRootWindow(display);
        var window = OwnWindow(display, root, pidAtom, 2);
        if (window == 0)
        {
            X11OwnErrors.Remove(display);
            XCloseDisplay(display);
            return null;
        }

        XSelectInput(display, window, ExposureMask | StructureNotifyMask);
        XFlush(display);
        return new X11Exposures(display);
    }

    /// <summary>The first window under <paramref name="parent"/>, <paramref name="depth"/> levels down at most, that belongs to this process; 0 if none.</summary>
    private static nuint OwnWindow(nint display, nuint parent, nuint pidAtom, int depth)
    {
        nuint root, above;
        nuint* children;
        uint count;
        if (XQueryTree(display, parent, &root, &above, &children, &count) == 0 || children == null)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                if (ProcessOf(display, children[i], pidAtom) == Environment.ProcessId)
                {
                    return children[i];
                }
            }

            for (var i = 0; depth > 1 && i < count; i++)
            {
                var found = OwnWindow(display, children[i], pidAtom, depth - 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    /// <summary>The process a window says it belongs to (_NET_WM_PID), or 0.</summary>
    internal static long ProcessOf(nint display, nuint window, nuint pidAtom)
    {
        nuint type;
        int format;
        nuint count, after;
        byte* value = null;
        var pid = 0L;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, &type, &format, &count, &after, &value) == 0 && value != null)
        {
            if (format == 32 && count == 1)
            {
                pid = *(long*)value;
            }

            XFree(value);
        }

        return pid;
    }

    /// <summary>Whether the window was mapped or exposed since the last call; reads every event that has come.</summary>
    public bool Heard()
    {
        if (_display == 0)
        {
            return false;
        }

        var heard = false;
        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var type = *(int*)ev;
            heard |= type is Expose or MapNotify;
        }

        return heard;
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            X11OwnErrors.Remove(_display);
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(byte* name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XSelectInput(nint display, nuint window, nint mask);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    private static extern int XNextEvent(nint display, long* ev);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, nuint* actualType, int* actualFormat, nuint* count, nuint* after, byte** value);

    [DllImport(X11)]
    private static extern int XFree(void* data);
}
