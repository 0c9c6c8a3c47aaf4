using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>Whether a window can be opened at all, checked before raylib tries.</summary>
internal static unsafe class WindowSystem
{
    /// <summary>
    /// Null when a window system looks reachable; otherwise why not. On Linux a display must be named, and an
    /// X display named must accept a connection. Elsewhere raylib is left to find out.
    /// </summary>
    public static string? Problem()
    {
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

        // Without the X library here, raylib's own attempt is the only test there is.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0)
            {
                return $"the X display '{display}' cannot be reached";
            }

            close(connection);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }
}
