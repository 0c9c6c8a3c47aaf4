using System.Diagnostics;
using System.Runtime.InteropServices;
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

/// <summary>
/// The way to the first frame in a window: the window is made hidden while a worker opens the log file and reads
/// the remembered window, then placed, sized and shown.
/// </summary>
public sealed class WindowStartTests
{
    [XvfbFact]
    public void A_log_file_named_relative_to_the_working_directory_is_written_there_in_a_window_run()
    {
        // The log is opened while the window is made, when the working directory is briefly another.
        var dir = NewFolder();
        try
        {
            var (code, output) = GameRunner.InWindow(dir, ["--data-dir", Path.Combine(dir, "data"), "--log", "run.log", "--frames", "3"]);

            Assert.True(code == 0, output);
            Assert.Contains("INFO scene 'Game' loaded", File.ReadAllText(Path.Combine(dir, "run.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void Without_a_sound_card_the_audio_library_writes_nothing_and_the_game_says_so_in_one_line()
    {
        // The audio device opens after the first frame, and the close waits for it.
        var dir = NewFolder();
        try
        {
            var (code, output) = GameRunner.InWindow(dir, ["--data-dir", Path.Combine(dir, "data"), "--frames", "30"]);

            Assert.True(code == 0, output);
            Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
            Assert.DoesNotContain("WARNING: AUDIO", output, StringComparison.Ordinal);

            // On a machine with a sound card the game says nothing about sound either.
            var said = output.Split('\n').Count(l => l.Contains("sounds are off", StringComparison.Ordinal));
            Assert.True(said <= 1, output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void A_game_in_a_window_keeps_the_log_of_its_last_two_runs_where_the_system_keeps_logs()
    {
        var dir = NewFolder();
        try
        {
            var environment = new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(dir, "state") };
            var logs = Path.Combine(dir, "state", "picquiz");
            var data = Path.Combine(dir, "data");
            string Run()
            {
                var (code, output) = GameRunner.InWindow(dir, ["--data-dir", data, "--frames", "3"], environment);
                Assert.True(code == 0, output);
                return File.ReadAllText(Path.Combine(logs, "picquiz.log"));
            }

            // Without --log: the first run's lines, readable by the player only.
            var first = Run();
            Assert.Contains("INFO created the data directory " + data, first, StringComparison.Ordinal);
            Assert.Contains("INFO scene 'Game' loaded", first, StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(logs, "picquiz.log")));
            }

            // The next run moves it aside, and the one after that drops it.
            var second = Run();
            Assert.DoesNotContain("created the data directory", second, StringComparison.Ordinal);
            Assert.Equal(first, File.ReadAllText(Path.Combine(logs, "picquiz-previous.log")));
            Run();
            Assert.Equal(second, File.ReadAllText(Path.Combine(logs, "picquiz-previous.log")));
            Assert.Equal(["picquiz-previous.log", "picquiz.log"], Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Without a display the log file is still opened first: a blocked one ends the run with its exit code, and an
    // open one gets the reason the window could not open. Nothing is saved either way.
    [Theory]
    [InlineData(false, 1, "the window could not be opened")]
    [InlineData(true, 2, "cannot write the log file")]
    public async Task Without_a_display_the_log_file_comes_first_and_nothing_is_saved(bool blockedLog, int exitCode, string said)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dir = NewFolder();
        try
        {
            var blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "");
            var log = blockedLog ? Path.Combine(blocker, "run.log") : Path.Combine(dir, "run.log");
            var data = Path.Combine(dir, "data");
            using var game = StartGame(dir, ":4729", ["--data-dir", data, "--log", log, "--frames", "3"], false);
            var output = game.StandardOutput.ReadToEndAsync();
            var error = await game.StandardError.ReadToEndAsync();
            await game.WaitForExitAsync();

            Assert.True(game.ExitCode == exitCode, $"exit code {game.ExitCode}:\n{await output}{error}");
            Assert.Contains(said, error, StringComparison.Ordinal);
            if (!blockedLog)
            {
                Assert.Contains("ERROR the window could not be opened (the X display ':4729' cannot be reached)", File.ReadAllText(log), StringComparison.Ordinal);
            }

            Assert.False(Directory.Exists(data));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public async Task The_first_frame_fills_a_window_of_the_remembered_size()
    {
        // The window is made at the default 500x800 before the remembered 640x960 is known. The game's picture
        // keeps its 10:16 shape, so it fills 600x960 with a bar of 20 pixels on each side.
        var dir = NewFolder();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var (xvfb, display) = GameRunner.StartXServer();
        try
        {
            File.WriteAllText(Path.Combine(data, "window.json"), "{\"X\":100,\"Y\":50,\"Width\":640,\"Height\":960,\"Fullscreen\":false}");
            var replay = Path.Combine(dir, "quit.replay");
            File.WriteAllText(replay, "120 quit\n");
            var log = Path.Combine(dir, "run.log");
            using var game = StartGame(dir, display, ["--data-dir", data, "--log", log, "--replay", replay, "--seed", "1"], true);
            var output = game.StandardOutput.ReadToEndAsync();
            var error = game.StandardError.ReadToEndAsync();

            // Held still just after its first frame is shown (a still menu shows no other for a second anyway).
            var guard = Stopwatch.StartNew();
            while (!ReadShared(log).Contains("first frame presented", StringComparison.Ordinal))
            {
                if (game.HasExited)
                {
                    Assert.Fail($"the game ended ({game.ExitCode}) before its first frame:\n{await output}{await error}");
                }
                Assert.True(guard.Elapsed < TimeSpan.FromMinutes(1), "no first frame within a minute");
                Thread.Sleep(2);
            }

            Assert.Equal(0, kill(game.Id, SigStop));
            double lit;
            try
            {
                lit = LitShare(display, 100 + 510, 50 + 810, 100, 140);
            }
            finally
            {
                _ = kill(game.Id, SigCont);
            }

            await game.WaitForExitAsync();
            Assert.True(game.ExitCode == 0, await output + await error);

            // The lower right of the picture: left black when the frame is drawn for the size the window was made at.
            Assert.True(lit > 0.9, $"only {lit:P0} of the picture's lower right corner was drawn in the first frame");
        }
        finally
        {
            xvfb.Kill(entireProcessTree: true);
            xvfb.WaitForExit();
            xvfb.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    private const int SigStop = 19;
    private const int SigCont = 18;

    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static Process StartGame(string dir, string display, IEnumerable<string> args, bool reportFirstFrame)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dir,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { GameRunner.GameDll }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DISPLAY"] = display;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        if (reportFirstFrame)
        {
            start.Environment["PICQUIZ_REPORT_FIRST_FRAME"] = "1";
        }

        return Process.Start(start)!;
    }

    /// <summary>The file's text so far, read beside the game writing it ("" before it exists).</summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(file);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>The share of pixels that are not black in a rectangle of the X screen.</summary>
    private static double LitShare(string display, int x, int y, int width, int height)
    {
        var connection = XOpenDisplay(display);
        Assert.NotEqual(0, connection);
        try
        {
            var image = XGetImage(connection, XDefaultRootWindow(connection), x, y, (uint)width, (uint)height, ulong.MaxValue, 2);
            Assert.NotEqual(0, image);

            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (64-bit layout); 32-bit pixels at depth 24.
            var pixels = Marshal.ReadIntPtr(image, 16);
            var stride = Marshal.ReadInt32(image, 44);
            Assert.Equal(32, Marshal.ReadInt32(image, 48));
            var lit = 0;
            for (var row = 0; row < height; row++)
            {
                for (var column = 0; column < width; column++)
                {
                    lit += (Marshal.ReadInt32(pixels, (row * stride) + (column * 4)) & 0xFFFFFF) != 0 ? 1 : 0;
                }
            }

            return lit / (double)(width * height);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);
}
