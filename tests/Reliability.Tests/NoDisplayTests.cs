using System.Diagnostics;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

public sealed class NoDisplayTests
{
    // No display named at all, and an X display named where no server listens (on this machine's socket, or
    // over the network): either way the game must say so and end with exit code 1, not crash in the window
    // system's set-up.
    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":4729", "cannot be reached")]
    [InlineData("localhost:4729", "cannot be reached")]
    public async Task Without_a_reachable_display_the_window_run_says_so_and_exits_1(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), "picquiz-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo(Repo.DotnetHost) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Repo.GameDll, "--data-dir", data, "--frames", "5" })
            {
                start.ArgumentList.Add(a);
            }

            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null)
            {
                start.Environment["DISPLAY"] = display;
            }

            using var p = Process.Start(start)!;
            var stderrTask = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            var stderr = await stderrTask;

            Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}:\n{stderr}");
            Assert.Contains("the window could not be opened", stderr, StringComparison.Ordinal);
            Assert.Contains(reason, stderr, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
