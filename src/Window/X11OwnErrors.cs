using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The X error handler shared by the display connections of our own (see <see cref="X11Buttons"/> and
/// <see cref="X11Exposures"/>): an error on one of them (a window that went away between two questions) is
/// ignored, and every other connection's errors go to the handler that was there before (raylib's, whose
/// default ends the process).
/// </summary>
internal static unsafe class X11OwnErrors
{
    private static readonly object Gate = new();
    private static readonly HashSet<nint> Own = [];
    private static nint s_previous;
    private static bool s_installed;

    /// <summary>Counts the connection's errors as ours from now on; the handler is put in place the first time.</summary>
    public static void Add(nint display)
    {
        lock (Gate)
        {
            Own.Add(display);
            if (!s_installed)
            {
                s_previous = XSetErrorHandler(&Handle);
                s_installed = true;
            }
        }
    }

    /// <summary>Forgets the connection, before it is closed. The handler stays, passing other errors on.</summary>
    public static void Remove(nint display)
    {
        lock (Gate)
        {
            Own.Remove(display);
        }
    }

    [UnmanagedCallersOnly]
    private static int Handle(nint display, nint error)
    {
        nint previous;
        lock (Gate)
        {
            if (Own.Contains(display))
            {
                return 0;
            }

            previous = s_previous;
        }

        return previous == 0 ? 0 : ((delegate* unmanaged<nint, nint, int>)previous)(display, error);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
