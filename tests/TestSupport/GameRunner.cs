using System.Diagnostics;

namespace PicQuiz.TestSupport;

/// <summary>Runs the game built next to the tests (PicQuiz.dll) as a process of its own.</summary>
public static class GameRunner
{
    /// <summary>The game's program, copied next to the tests of every project that refers to it.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "PicQuiz.dll");

    /// <summary>The virtual X server (Xvfb) on the search path, or null.</summary>
    public static string? Xvfb =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs the game in a real window on a virtual X server of its own, from <paramref name="workingDirectory"/>,
    /// with <paramref name="environment"/> added to its environment; its exit code and all it wrote.
    /// </summary>
    /// <remarks>
    /// The server picks a free display itself and says which (-displayfd), so games started side by side, by
    /// tests running in parallel, never take the same display.
    /// </remarks>
    public static (int Code, string Output) InWindow(string workingDirectory, IEnumerable<string> gameArgs, IReadOnlyDictionary<string, string>? environment = null)
    {
        var (xvfb, display) = StartXServer();

        // The log a game in a window keeps of its runs goes to a folder of this run's, unless the test names one.
        var stateHome = Path.Combine(Path.GetTempPath(), "picquiz-state-" + Guid.NewGuid().ToString("N"));
        try
        {
            var withDisplay = new Dictionary<string, string>(environment ?? new Dictionary<string, string>()) { ["DISPLAY"] = display };
            withDisplay.TryAdd("XDG_STATE_HOME", stateHome);
            return Run("dotnet", new[] { GameDll }.Concat(gameArgs), workingDirectory, withDisplay);
        }
        finally
        {
            xvfb.Kill(entireProcessTree: true);
            xvfb.WaitForExit();
            xvfb.Dispose();
            if (Directory.Exists(stateHome))
            {
                Directory.Delete(stateHome, recursive: true);
            }
        }
    }

    /// <summary>
    /// Starts a virtual X server (1024x1024) of its own; the running server and its display (":N").
    /// The server picks a free display itself and says which (-displayfd).
    /// </summary>
    public static (Process Server, string Display) StartXServer()
    {
        var server = new ProcessStartInfo(Xvfb ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" })
        {
            server.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(server) ?? throw new InvalidOperationException("Xvfb did not start");
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            var error = xvfb.StandardError.ReadToEnd();
            xvfb.Kill(entireProcessTree: true);
            xvfb.WaitForExit();
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not start: " + error);
        }

        return (xvfb, ":" + number.Trim());
    }

    /// <summary>Runs the game headless from <paramref name="workingDirectory"/>; its exit code and all it wrote.</summary>
    public static (int Code, string Output) Headless(string workingDirectory, IEnumerable<string> gameArgs) =>
        Run("dotnet", new[] { GameDll, "--headless" }.Concat(gameArgs), workingDirectory, null);

    private static (int Code, string Output) Run(string program, IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string>? environment)
    {
        if (!File.Exists(GameDll))
        {
            throw new InvalidOperationException($"the built game is not next to the tests: {GameDll}");
        }

        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        // A guard against a game that never quits, not a measure of speed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
