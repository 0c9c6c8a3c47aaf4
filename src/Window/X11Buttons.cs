using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Every press and release of the mouse buttons under X11, in order, read from the X server's raw input
/// events (XInput2) on a display connection of our own.
/// </summary>
/// <remarks>
/// <para>raylib keeps only each button's state at the last poll, so a press and a release that both arrive
/// between two polls (a touchpad tap, a quick click) leave no trace there, and the library it is built on
/// cannot be hooked from here. The X server tells any client every raw button event if it asks on the root
/// window; those events carry no window and no position, so they are for everywhere on the screen, and the
/// backend counts a press only while its window has the focus and the pointer is over it (see
/// <see cref="Pointer"/>).</para>
/// <para>Only this connection's requests are made here; an X error on it (a window that went away between
/// two questions) is ignored, and every other connection's errors go to the handler that was there before
/// (see <see cref="X11OwnErrors"/>).</para>
/// </remarks>
internal sealed unsafe class X11Buttons : IClickSource
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    // Offsets in the 64-bit XEvent of a generic event's cookie, and in the raw event it points to.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nuint _root;
    private readonly int _opcode;
    private readonly nuint _pidAtom;
    private readonly byte[] _map = new byte[32];
    private int _mapLength;
    private nint _display;
    private nuint _window;

    private X11Buttons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = XDefaultRootWindow(display);
        fixed (byte* name = "_NET_WM_PID\0"u8)
        {
            _pidAtom = XInternAtom(display, name, 0);
        }

        ReadMapping();
    }

    /// <summary>
    /// A connection that hears every button press and release, or null where there is none to be had (not
    /// X11, no XInput2 of version 2.1 or later, the libraries missing); <paramref name="problem"/> says why.
    /// </summary>
    public static X11Buttons? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "not an X11 display";
            return null;
        }

        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libX11 is missing";
            return null;
        }

        if (display == 0)
        {
            problem = "the X display cannot be opened a second time";
            return null;
        }

        try
        {
            int opcode, firstEvent, firstError;
            int found;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                found = XQueryExtension(display, name, &opcode, &firstEvent, &firstError);
            }

            var major = 2;
            var minor = 2;
            if (found == 0 || XIQueryVersion(display, &major, &minor) != 0 || (major == 2 && minor < 1))
            {
                problem = "the X server has no XInput 2.1";
                XCloseDisplay(display);
                return null;
            }

            // Bits 15 and 16: raw button press and release.
            var mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (RawButtonPress - 8);
            mask[2] = 1 << (RawButtonRelease - 16);
            var eventMask = stackalloc nint[2];
            ((int*)eventMask)[0] = AllMasterDevices;
            ((int*)eventMask)[1] = 3;
            eventMask[1] = (nint)mask;
            var buttons = new X11Buttons(display, opcode);
            XISelectEvents(display, buttons._root, eventMask, 1);
            XFlush(display);

            X11OwnErrors.Add(display);
            return buttons;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libXi is missing";
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// The left button's raw presses and releases since the last call. The server reports them for the whole
    /// screen, so a press counts only while the pointer is over the focused game window. Raw events carry no
    /// position: each is placed where the pointer is now by the server's reckoning, which may be newer than
    /// raylib's.
    /// </summary>
    public void Read(List<Click> into, int width, int height, bool focused, int pointerX, int pointerY)
    {
        if (_display == 0)
        {
            return;
        }

        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var type = *(int*)ev;
            if (type == MappingNotify)
            {
                ReadMapping();
                continue;
            }

            var cookie = (byte*)ev;
            if (type != GenericEvent || *(int*)(cookie + CookieExtension) != _opcode || XGetEventData(_display, ev) == 0)
            {
                continue;
            }

            var kind = *(int*)(cookie + CookieEvType);
            var data = *(byte**)(cookie + CookieData);
            var logical = 0;
            if (data != null && kind is RawButtonPress or RawButtonRelease)
            {
                // Raw events carry the device's own button number; the pointer mapping (left-handed, say) applies.
                var physical = *(int*)(data + RawDetail);
                logical = physical >= 1 && physical <= _mapLength ? _map[physical - 1] : physical;
            }

            XFreeEventData(_display, ev);
            if (logical != 1)
            {
                continue;
            }

            var pointer = Pointer(width, height);
            var (x, y) = pointer is var (px, py, _) ? (px, py) : (pointerX, pointerY);
            if (kind == RawButtonRelease)
            {
                into.Add(new Click(false, x, y));
            }
            else if (focused && pointer is { Over: true })
            {
                into.Add(new Click(true, x, y));
            }
        }
    }

    /// <summary>
    /// Where the pointer is relative to the game's window (the window of this process that has the focus), and
    /// whether it is over it: inside its <paramref name="width"/> by <paramref name="height"/> pixels with no
    /// other window lying over it there. Null while the window is not known yet.
    /// </summary>
    private (int X, int Y, bool Over)? Pointer(int width, int height)
    {
        if (_display == 0 || (_window == 0 && !FindWindow()))
        {
            return null;
        }

        nuint root, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (XQueryPointer(_display, _window, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0)
        {
            // On another screen.
            return null;
        }

        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return (x, y, false);
        }

        // The window straight under the root at the pointer must be ours (or the frame around it).
        nuint topUnderPointer;
        var over = XQueryPointer(_display, _root, &root, &topUnderPointer, &rootX, &rootY, &rootX, &rootY, &buttons) != 0
            && topUnderPointer == TopLevel(_window);
        return (x, y, over);
    }

    public void Dispose()
    {
        if (_display == 0)
        {
            return;
        }

        X11OwnErrors.Remove(_display);
        XCloseDisplay(_display);
        _display = 0;
    }

    /// <summary>The focused window, taken as ours once it says it belongs to this process.</summary>
    private bool FindWindow()
    {
        nuint focus;
        int revert;
        XGetInputFocus(_display, &focus, &revert);
        if (focus <= 1)
        {
            // None or "the window under the pointer": no window to ask about.
            return false;
        }

        if (X11Exposures.ProcessOf(_display, focus, _pidAtom) != Environment.ProcessId)
        {
            return false;
        }

        _window = focus;
        return true;
    }

    /// <summary>The child of the root that holds <paramref name="window"/>: itself, or a window manager's frame.</summary>
    private nuint TopLevel(nuint window)
    {
        for (var depth = 0; depth < 16; depth++)
        {
            nuint root, parent;
            nuint* children;
            uint count;
            if (XQueryTree(_display, window, &root, &parent, &children, &count) == 0)
            {
                return 0;
            }

            if (children != null)
            {
                XFree(children);
            }

            if (parent == root || parent == 0)
            {
                return window;
            }

            window = parent;
        }

        return 0;
    }

    private void ReadMapping()
    {
        fixed (byte* map = _map)
        {
            _mapLength = Math.Clamp(XGetPointerMapping(_display, map, _map.Length), 0, _map.Length);
        }
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(byte* name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);

    [DllImport(X11)]
    private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    private static extern int XNextEvent(nint display, long* ev);

    [DllImport(X11)]
    private static extern int XGetEventData(nint display, long* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(nint display, long* cookie);

    [DllImport(X11)]
    private static extern int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* buttons);

    [DllImport(X11)]
    private static extern int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [DllImport(X11)]
    private static extern int XGetInputFocus(nint display, nuint* focus, int* revert);

    [DllImport(X11)]
    private static extern int XGetPointerMapping(nint display, byte* map, int length);

    [DllImport(X11)]
    private static extern int XFree(void* data);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(nint display, int* major, int* minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(nint display, nuint window, nint* masks, int count);
}
