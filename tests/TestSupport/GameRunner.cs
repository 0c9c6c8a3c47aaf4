using System.Diagnostics;

namespace PicQuiz.TestSupport;

/// <summary>Runs the game built next to the tests (PicQuiz.dll) as a process of its own.</summary>
public static class GameRunner
{
    /// <summary>The game's program, copied next to the tests of every project that refers to it.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "PicQuiz.dll");

    /// <summary>The xvfb-run program on the search path, or null.</summary>
    public static string? XvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs the game in a real window on a virtual X server of its own, from <paramref name="workingDirectory"/>,
    /// with <paramref name="environment"/> added to its environment; its exit code and all it wrote.
    /// </summary>
    public static (int Code, string Output) InWindow(string workingDirectory, IEnumerable<string> gameArgs, IReadOnlyDictionary<string, string>? environment = null) =>
        Run(
            XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed"),
            new[] { "-a", "-s", "-screen 0 1024x1024x24", "dotnet", GameDll }.Concat(gameArgs),
            workingDirectory,
            environment);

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
