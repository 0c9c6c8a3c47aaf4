using System.Runtime.InteropServices;

namespace PicQuiz.XdndDrag;

/// <summary>
/// Drags files onto an X window the way a file manager does, through the X drag-and-drop protocol (XDND,
/// version 5): it offers the files as a "text/uri-list" selection, enters the window, moves over its middle,
/// drops once the window says it takes the drop, hands over the list when the window asks for it, and ends
/// once the window says it has finished. The tests run it on their own X server to drop folders on the game.
/// </summary>
/// <remarks>Usage: XdndDrag WINDOW-ID PATH... ; exit 0 once the drop was taken, 1 when it was refused or nothing answered.</remarks>
internal static class Program
{
    private const int ClientMessage = 33;
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int XdndVersion = 5;

    // Waits for the window's answers, in events read rather than in time.
    private const int MaxEvents = 100_000;

    private static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: XdndDrag WINDOW-ID PATH...");
            return 2;
        }

        var target = args[0].StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? Convert.ToUInt64(args[0][2..], 16) : ulong.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var uris = string.Concat(args.Skip(1).Select(p => new Uri(Path.GetFullPath(p)).AbsoluteUri + "\r\n"));
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            Console.Error.WriteLine("XdndDrag: no X display");
            return 1;
        }

        ulong Atom(string name) => XInternAtom(display, name, false);
        var root = XDefaultRootWindow(display);
        var source = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
        var selection = Atom("XdndSelection");
        var uriList = Atom("text/uri-list");
        var copy = Atom("XdndActionCopy");
        XSetSelectionOwner(display, selection, source, 0);
        XTranslateCoordinates(display, target, root, 250, 400, out var x, out var y, out _);

        Send(display, target, Atom("XdndEnter"), source, (long)XdndVersion << 24, (long)uriList, 0, 0);
        Send(display, target, Atom("XdndPosition"), source, 0, ((long)x << 16) | (uint)y, 0, (long)copy);
        var status = Atom("XdndStatus");
        var finished = Atom("XdndFinished");
        var dropped = false;
        var ev = new long[24];
        for (var n = 0; n < MaxEvents; n++)
        {
            XNextEvent(display, ev);
            var type = (int)(ev[0] & 0xFFFFFFFF);
            if (type == SelectionRequest)
            {
                // The window asks for the list: it is written on the property it names, and the window told.
                var (requestor, sel, wanted, property, time) = ((ulong)ev[5], (ulong)ev[6], (ulong)ev[7], (ulong)ev[8], ev[9]);
                var data = System.Text.Encoding.UTF8.GetBytes(uris);
                var answered = wanted == uriList ? property : 0UL;
                if (answered != 0)
                {
                    XChangeProperty(display, requestor, property, uriList, 8, 0, data, data.Length);
                }

                var notify = new long[24];
                notify[0] = SelectionNotify;
                notify[2] = 1;
                notify[3] = display;
                notify[4] = (long)requestor;
                notify[5] = (long)sel;
                notify[6] = (long)wanted;
                notify[7] = (long)answered;
                notify[8] = time;
                XSendEvent(display, requestor, false, 0, notify);
                XFlush(display);
            }
            else if (type == ClientMessage && (ulong)ev[5] == status && !dropped)
            {
                if ((ev[8] & 1) == 0)
                {
                    Console.Error.WriteLine("XdndDrag: the window does not take the drop");
                    Send(display, target, Atom("XdndLeave"), source, 0, 0, 0, 0);
                    return 1;
                }

                Send(display, target, Atom("XdndDrop"), source, 0, 0, 0, 0);
                dropped = true;
            }
            else if (type == ClientMessage && (ulong)ev[5] == finished)
            {
                // The protocol sets bit 0 for a drop taken; GLFW writes the length of the list it read there instead.
                var accepted = ev[8] != 0;
                Console.Error.WriteLine(accepted ? "XdndDrag: dropped" : "XdndDrag: the window did not take the drop");
                return accepted ? 0 : 1;
            }
        }

        Console.Error.WriteLine("XdndDrag: the window never finished the drop");
        return 1;
    }

    /// <summary>Sends a client message of the protocol to the window, with its five longs.</summary>
    private static void Send(IntPtr display, ulong window, ulong type, ulong source, long l1, long l2, long l3, long l4)
    {
        var ev = new long[24];
        ev[0] = ClientMessage;
        ev[2] = 1;
        ev[3] = display;
        ev[4] = (long)window;
        ev[5] = (long)type;
        ev[6] = 32;
        ev[7] = (long)source;
        ev[8] = l1;
        ev[9] = l2;
        ev[10] = l3;
        ev[11] = l4;
        XSendEvent(display, window, false, 0, ev);
        XFlush(display);
    }

#pragma warning disable SYSLIB1054, CA2101, CA5392 // Plain Xlib calls of a test's helper.
    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderPixel, ulong background);

    [DllImport(X11)]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, long[] ev);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, long[] ev);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int elements);

    [DllImport(X11)]
    private static extern bool XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
#pragma warning restore SYSLIB1054, CA2101, CA5392
}
