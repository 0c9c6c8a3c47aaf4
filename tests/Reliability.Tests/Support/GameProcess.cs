using System.Diagnostics;
using System.Text;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>The built game running as a process of its own, with its standard output and error collected.</summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>Longest a run may take before the test gives up on it; a guard against a hang, not a measure.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private GameProcess(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string StandardOutput
    {
        get
        {
            lock (_stdout)
            {
                return _stdout.ToString();
            }
        }
    }

    public string StandardError
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    /// <summary>Starts the game with these arguments (never through a shell).</summary>
    public static GameProcess Start(params string[] args) => StartUnder([], args);

    /// <summary>
    /// Starts the game as the last arguments of <paramref name="wrapper"/>, a program that runs another (such as a
    /// tracer); with an empty wrapper, the game itself. Never through a shell.
    /// </summary>
    public static GameProcess StartUnder(string[] wrapper, params string[] args)
    {
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : Repo.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var w in wrapper.Skip(1))
        {
            start.ArgumentList.Add(w);
        }

        if (wrapper.Length > 0)
        {
            start.ArgumentList.Add(Repo.DotnetHost);
        }

        start.ArgumentList.Add(Repo.GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The game must find no display: every run here is headless or a command.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var game = new GameProcess(process);
        process.OutputDataReceived += (_, e) => game.Append(game._stdout, e.Data);
        process.ErrorDataReceived += (_, e) => game.Append(game._stderr, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();
        return game;
    }

    /// <summary>Runs the game to its end and returns its exit code.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        using var game = Start(args);
        var exit = game.WaitForExit();
        return (exit, game.StandardOutput, game.StandardError);
    }

    /// <summary>Waits for the end of the process and of its output; returns the exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(HangGuard))
        {
            Kill();
            throw new TimeoutException($"the game did not end within {HangGuard}: {StandardError}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Kills the process at once (SIGKILL on Unix: no handler of the game runs) and waits for it to be gone.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }

        _process.WaitForExit();
    }

    /// <summary>Sends a signal (SIGTERM 15, SIGINT 2) to the process, as the desktop or a terminal does.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException("the signal could not be sent");
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private void Append(StringBuilder sb, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (sb)
        {
            sb.AppendLine(line);
        }
    }
}
