using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace PicQuiz.TestSupport;

/// <summary>
/// The built game in a real window on a virtual X server of its own (Xvfb), optionally under a window manager
/// (openbox), driven with xdotool as a player's mouse and keyboard would and watched through what it writes: a
/// scene dump every few frames (its replay holds nothing else) and its log.
/// </summary>
/// <remarks>
/// Every wait here waits for something to be seen and gives up after a generous guard; nothing waits for a
/// time to pass. To show that an event changed nothing, a test sends a later event whose effect can be seen:
/// the window system delivers events in order and the game takes them in order, so once the later one has
/// acted the earlier one has had its chance.
/// </remarks>
public sealed class LiveWindow : IDisposable
{
    /// <summary>The window's size, and so the pixels per world unit of its camera (10 units high).</summary>
    public const int Width = 500;
    public const int Height = 800;

    private const int DumpEvery = 5;
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private readonly string _root;
    private readonly Process _xvfb;
    private Process? _windowManager;
    private Process? _game;
    private string _gameOutput = "";
    private Task<string>? _gameStdout;
    private Task<string>? _gameStderr;

    public LiveWindow(params string[] gameArgs)
    {
        _root = Path.Combine(Path.GetTempPath(), "picquiz-live-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        DataDir = Path.Combine(_root, "data");

        (_xvfb, Display) = GameRunner.StartXServer();
        StartGame(gameArgs);
    }

    /// <summary>Starts a window manager (openbox), which takes the game's window under its care.</summary>
    public void StartWindowManager()
    {
        _windowManager = Start("openbox", ["--sm-disable"], Display);
        WaitUntil("the window manager", () => Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal));
    }

    /// <summary>Null where the tests that drive the window can run; otherwise what is missing.</summary>
    public static string? Missing(bool windowManager)
    {
        string[] tools = windowManager ? ["Xvfb", "xdotool", "xprop", "openbox"] : ["Xvfb", "xdotool", "xprop"];
        var missing = tools.Where(t => OnPath(t) == null).ToList();
        if (missing.Count > 0)
        {
            return "needs " + string.Join(", ", missing) + " (apt-get install xvfb xdotool x11-utils openbox)";
        }

        return File.Exists(GameRunner.GameDll) ? null : "the built game (PicQuiz.dll) is not next to the tests";
    }

    public string Display { get; }

    public string DataDir { get; }

    public string LogFile => Path.Combine(_root, "game.log");

    /// <summary>The log the game keeps of its runs where the system keeps logs (here, in the window's own folder).</summary>
    public string StateLogDir => Path.Combine(_root, "state", "picquiz");

    /// <summary>The root window of the display (the desktop).</summary>
    public string Root => Xdotool("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>The X window of the game.</summary>
    public string Window { get; private set; } = "";

    public int ExitCode => _game!.ExitCode;

    /// <summary>Starts the game (again, after it ended) with a replay that only dumps the scene every few frames.</summary>
    public void StartGame(params string[] gameArgs)
    {
        var replay = Path.Combine(_root, "watch.replay");
        var dump = Path.Combine(_root, "scene.json");
        File.WriteAllLines(replay, Enumerable.Range(1, 100_000 / DumpEvery).Select(i => string.Create(CultureInfo.InvariantCulture, $"{i * DumpEvery} dump {dump}")));
        File.Delete(dump);
        // Through env, so that Ctrl+C reaches the game even when this test run was started as a script's
        // background job: such a job is started with SIGINT ignored, and a program keeps an ignored signal
        // ignored. env replaces itself with the game, so the process (and its window's pid) stays the same.
        _game = Start("env", ["--default-signal=INT", "dotnet", GameRunner.GameDll, "--data-dir", DataDir, "--log", LogFile, "--replay", replay, .. gameArgs], Display);
        _gameStdout = _game.StandardOutput.ReadToEndAsync();
        _gameStderr = _game.StandardError.ReadToEndAsync();
        Window = Xdotool("search", "--sync", "--pid", _game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        WaitFor("the first scene dump", _ => true);
    }

    /// <summary>Runs a program on this display (a test's helper); its output. A program that fails fails the test.</summary>
    public string RunOnDisplay(string program, params string[] args) => Run(program, args);

    /// <summary>Runs xdotool on this display; its output. A failing xdotool fails the test.</summary>
    public string Xdotool(params string[] args) => Run("xdotool", args);

    /// <summary>
    /// The pixels the screen shows now (0xRRGGBB, row by row) in a rectangle of the game window's drawing area,
    /// read from the root window, so a window that is not viewable reads as whatever is there instead; null
    /// while that rectangle is not wholly on the screen (a window being restored may report a passing place).
    /// </summary>
    public int[]? ScreenPixels(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(Display);
        if (display == 0)
        {
            throw new InvalidOperationException("the X display cannot be opened");
        }

        try
        {
            var root = XDefaultRootWindow(display);
            if (XTranslateCoordinates(display, nuint.Parse(Window, CultureInfo.InvariantCulture), root, x, y, out var rootX, out var rootY, out _) == 0)
            {
                throw new InvalidOperationException("the window is not on the screen");
            }

            // Reading outside the screen is an X error, which ends the process.
            if (rootX < 0 || rootY < 0 || rootX + width > XDisplayWidth(display, 0) || rootY + height > XDisplayHeight(display, 0))
            {
                return null;
            }

            var image = XGetImage(display, root, rootX, rootY, (uint)width, (uint)height, ulong.MaxValue, 2);
            if (image == 0)
            {
                throw new InvalidOperationException("the screen cannot be read there");
            }

            try
            {
                // XImage: data at 16, bytes_per_line at 44 (64-bit layout); 32-bit pixels at depth 24.
                var data = System.Runtime.InteropServices.Marshal.ReadIntPtr(image, 16);
                var stride = System.Runtime.InteropServices.Marshal.ReadInt32(image, 44);
                var pixels = new int[width * height];
                for (var row = 0; row < height; row++)
                {
                    for (var column = 0; column < width; column++)
                    {
                        pixels[(row * width) + column] = System.Runtime.InteropServices.Marshal.ReadInt32(data, (row * stride) + (column * 4)) & 0xFFFFFF;
                    }
                }

                return pixels;
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Runs xprop on this display; its output. A failing xprop fails the test.</summary>
    public string Xprop(params string[] args) => Run("xprop", args);

    /// <summary>A click of zero length (press and release back to back) at a point of the window.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, "--sync", N(x), N(y));
        Xdotool("click", "1");
    }

    /// <summary>Clicks the hit centre of the first active object of that name that can be hit, as the scene shows it now.</summary>
    public void Click(string objectName)
    {
        var (x, y) = ScreenPoint(Dump(), objectName);
        Click(x, y);
    }

    /// <summary>Taps a key with no time between its press and its release (an xdotool key name: a, Return, Escape).</summary>
    public void Tap(string key) => Xdotool("key", "--window", Window, "--delay", "0", key);

    /// <summary>The latest scene dump.</summary>
    public JsonElement Dump()
    {
        JsonElement dump = default;
        WaitUntil("a readable scene dump", () => TryReadDump(out dump));
        return dump;
    }

    /// <summary>Waits for a scene dump that passes <paramref name="test"/>, and returns it.</summary>
    public JsonElement WaitFor(string what, Func<JsonElement, bool> test)
    {
        JsonElement found = default;
        WaitUntil(what, () => TryReadDump(out var dump) && test(found = dump));
        return found;
    }

    /// <summary>Waits for a dump of a frame at least <paramref name="frames"/> after the latest one now.</summary>
    public JsonElement Later(int frames = 3 * DumpEvery)
    {
        var after = Frame(Dump()) + frames;
        return WaitFor($"frame {after}", d => Frame(d) >= after);
    }

    /// <summary>How many times <paramref name="line"/> is in the log so far.</summary>
    public int LogCount(string line) =>
        File.Exists(LogFile) ? File.ReadAllLines(LogFile).Count(l => l == "INFO " + line) : 0;

    public void WaitForLog(string line, int count = 1) =>
        WaitUntil($"{count} of '{line}' in the log", () => LogCount(line) >= count);

    /// <summary>Sends a signal (SIGTERM 15, SIGINT 2) to the game and waits for it to end; its exit code.</summary>
    public int Stop(int signal)
    {
        if (kill(_game!.Id, signal) != 0)
        {
            throw new InvalidOperationException("the signal could not be sent");
        }

        WaitUntil("the game to end", () => _game.HasExited);
        _game.WaitForExit();
        _gameOutput = _gameStdout!.Result + _gameStderr!.Result;
        return _game.ExitCode;
    }

    public string GameOutput => _gameOutput;

    public static long Frame(JsonElement dump) => dump.GetProperty("frame").GetInt64();

    /// <summary>The first active object of that name in the dump, or null.</summary>
    public static JsonElement? Object(JsonElement dump, string name)
    {
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == name && o.GetProperty("activeInHierarchy").GetBoolean())
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>A field of a component of the first active object of that name.</summary>
    public static JsonElement Field(JsonElement dump, string objectName, string component, string field)
    {
        var o = Object(dump, objectName) ?? throw new InvalidOperationException($"no object '{objectName}' in the dump");
        foreach (var c in o.GetProperty("components").EnumerateArray())
        {
            if (c.GetProperty("type").GetString() == component)
            {
                return c.TryGetProperty(field, out var v) ? v : c.GetProperty("static").GetProperty(field);
            }
        }

        throw new InvalidOperationException($"no {component} on '{objectName}'");
    }

    public static float CameraX(JsonElement dump) =>
        (Object(dump, "Main Camera") ?? throw new InvalidOperationException("no camera")).GetProperty("position")[0].GetSingle();

    /// <summary>Where the hit centre of an object that can be hit shows in the window, through the main camera.</summary>
    public static (int X, int Y) ScreenPoint(JsonElement dump, string objectName)
    {
        var camera = Object(dump, "Main Camera") ?? throw new InvalidOperationException("no camera");
        var size = Field(dump, "Main Camera", "Camera", "orthographicSize").GetSingle();
        var pixelsPerUnit = Height / (2 * size);
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("name").GetString() != objectName || !o.GetProperty("activeInHierarchy").GetBoolean()
                || !(o.TryGetProperty("hitArea", out var hit) && hit.GetBoolean()) && !(o.TryGetProperty("button", out var button) && button.GetBoolean()))
            {
                continue;
            }

            var p = o.GetProperty("position");
            var c = camera.GetProperty("position");
            var x = (Width / 2f) + ((p[0].GetSingle() - c[0].GetSingle()) * pixelsPerUnit);
            var y = (Height / 2f) - ((p[1].GetSingle() - c[1].GetSingle()) * pixelsPerUnit);
            return ((int)MathF.Round(x), (int)MathF.Round(y));
        }

        throw new InvalidOperationException($"no object '{objectName}' that can be hit in the dump");
    }

    public void Dispose()
    {
        foreach (var p in new[] { _game, _windowManager, _xvfb })
        {
            if (p != null && !p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            p?.Dispose();
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDestroyImage(nint image);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(nint display, int screen);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(nint display, int screen);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, byte[] buffer, nint count);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);

    /// <summary>
    /// Reads a file through the C library: the runtime's own reading takes a shared lock, which would make the
    /// game's next dump of the same file fail while a test reads it.
    /// </summary>
    private static byte[] ReadUnlocked(string path)
    {
        var fd = open(path, 0);
        if (fd < 0)
        {
            throw new IOException("cannot open " + path);
        }

        try
        {
            using var all = new MemoryStream();
            var buffer = new byte[65536];
            for (var n = read(fd, buffer, buffer.Length); n != 0; n = read(fd, buffer, buffer.Length))
            {
                if (n < 0)
                {
                    throw new IOException("cannot read " + path);
                }

                all.Write(buffer, 0, (int)n);
            }

            return all.ToArray();
        }
        finally
        {
            _ = close(fd);
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private bool TryReadDump(out JsonElement dump)
    {
        dump = default;
        try
        {
            using var doc = JsonDocument.Parse(ReadUnlocked(Path.Combine(_root, "scene.json")));
            dump = doc.RootElement.Clone();
            return true;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Not written yet, or being written now.
            return false;
        }
    }

    private void WaitUntil(string what, Func<bool> condition)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            if (_game is { HasExited: true } && what != "the game to end")
            {
                throw new InvalidOperationException($"the game ended ({_game.ExitCode}) while waiting for {what}:\n{_gameStdout?.Result}{_gameStderr?.Result}\nlog:\n{(File.Exists(LogFile) ? File.ReadAllText(LogFile) : "(none)")}");
            }

            if (guard.Elapsed > Guard)
            {
                throw new TimeoutException($"never saw {what}; log:\n" + (File.Exists(LogFile) ? File.ReadAllText(LogFile) : "(none)"));
            }

            Thread.Sleep(20);
        }
    }

    private string Run(string program, params string[] args)
    {
        using var p = Start(program, args, Display);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Guard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        }

        return output.Result;
    }

    private Process Start(string program, IEnumerable<string> args, string? display)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        // The log a game in a window keeps of its runs goes to this window's own folder.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_root, "state");

        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
    }

    private static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
