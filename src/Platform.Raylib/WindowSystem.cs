using System.Globalization;
using System.Net.Sockets;

namespace PicQuiz.Platform.Raylib;

/// <summary>Whether a window can be opened at all, checked before raylib tries.</summary>
internal static class WindowSystem
{
    /// <summary>
    /// Null when a window system looks reachable; otherwise why not. On Linux a display must be named, and a
    /// local X display named must accept a connection on its socket (raylib goes on after the window system
    /// fails to start and crashes in its GL set-up). Remote X displays, and other systems, are left to raylib.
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

        var path = LocalSocket(display);
        if (path == null)
        {
            return null;
        }

        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException)
        {
            socket.Dispose();
            return $"the X display '{display}' cannot be reached";
        }

        connection = socket;
        return null;
    }

    /// <summary>The socket file of a local X display name (":0", ":1.0", "unix:2"), or null for any other name.</summary>
    internal static string? LocalSocket(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0 || display[..colon] is not ("" or "unix"))
        {
            return null;
        }

        var number = display.AsSpan(colon + 1);
        var dot = number.IndexOf('.');
        if (dot >= 0)
        {
            number = number[..dot];
        }

        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? string.Create(CultureInfo.InvariantCulture, $"/tmp/.X11-unix/X{n}")
            : null;
    }
}
