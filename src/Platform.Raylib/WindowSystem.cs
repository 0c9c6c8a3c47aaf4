namespace PicQuiz.Platform.Raylib;

/// <summary>Whether a window can be opened at all, checked before raylib tries.</summary>
internal static unsafe class WindowSystem
{
    /// <summary>
    /// Null when a window system looks reachable; otherwise why not. On Linux a display must be named, and a
    /// local X display named must accept a connection on its socket (a cheap test: Xlib's own connection costs
    /// tens of milliseconds). Remote X displays, and other systems, are left to raylib.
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

        var socket = LocalSocket(display);
        if (socket == null)
        {
            return null;
        }

        var probe = LocalConnection.Open(socket);
        if (probe == null)
        {
            return $"the X display '{display}' cannot be reached";
        }

        connection = probe;
        return null;
    }

    /// <summary>The socket file of a local X display name (":0", ":1.0", "unix:2"), or null for any other name.</summary>
    /// <remarks>Worked out by hand: parsing the number with the runtime's number parsing would first set up its culture data.</remarks>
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

        if (number.IsEmpty)
        {
            return null;
        }

        long n = 0;
        foreach (var c in number)
        {
            if (!char.IsAsciiDigit(c))
            {
                return null;
            }

            n = (n * 10) + (c - '0');
            if (n > int.MaxValue)
            {
                return null;
            }
        }

        // The number as written, without leading zeros.
        var first = 0;
        while (first < number.Length - 1 && number[first] == '0')
        {
            first++;
        }

        return string.Concat("/tmp/.X11-unix/X", number[first..]);
    }

    /// <summary>
    /// A connection to a local stream socket made through the C library: the socket classes of .NET would load
    /// two assemblies on the way to the window.
    /// </summary>
    private sealed class LocalConnection : IDisposable
    {
        private const int AfUnix = 1;
        private const int SockStream = 1;

        private int _fd;

        private LocalConnection(int fd) => _fd = fd;

        public static LocalConnection? Open(string path)
        {
            // The path is plain ASCII (a folder and a number), so its characters are its bytes.
            if (path.Length >= 108)
            {
                return null;
            }

            var fd = CLibrary.socket(AfUnix, SockStream, 0);
            if (fd < 0)
            {
                return null;
            }

            // struct sockaddr_un: a 16-bit family, then the path, NUL-terminated, in 108 bytes.
            var address = stackalloc byte[110];
            new Span<byte>(address, 110).Clear();
            *(ushort*)address = AfUnix;
            for (var i = 0; i < path.Length; i++)
            {
                address[2 + i] = (byte)path[i];
            }

            if (CLibrary.connect(fd, address, 110) != 0)
            {
                _ = CLibrary.close(fd);
                return null;
            }

            return new LocalConnection(fd);
        }

        public void Dispose()
        {
            if (_fd >= 0)
            {
                _ = CLibrary.close(_fd);
                _fd = -1;
            }
        }
    }
}
