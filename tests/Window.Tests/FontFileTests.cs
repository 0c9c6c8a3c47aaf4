using System.Collections.Concurrent;
using System.Diagnostics;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Raylib.Tests;

/// <summary>The font file is a content file like any other: one that is a pipe is refused at once, and the built-in font is used.</summary>
public sealed class FontFileTests
{
    private sealed class Lines : ILogSink
    {
        public ConcurrentQueue<string> All { get; } = new();

        public void Write(LogLevel level, string text) => All.Enqueue(text);
    }

    [Fact]
    public async Task A_font_file_that_is_a_pipe_is_refused_without_waiting()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = Directory.CreateTempSubdirectory("picquiz-font-").FullName;
        try
        {
            var font = Path.Combine(dir, "font.ttf");
            using (var mkfifo = Process.Start("mkfifo", [font]))
            {
                await mkfifo.WaitForExitAsync();
                Assert.Equal(0, mkfifo.ExitCode);
            }

            var lines = new Lines();
            using var run = LogRun.Begin();
            Log.AddSink(lines);

            // Reading a pipe that no one writes waits for ever: while the font waits, a writer lets it go now and
            // then, so the test fails rather than hangs.
            var made = Task.Run(() => new FontCache(font, () => default).Dispose());
            while (await Task.WhenAny(made, Task.Delay(TimeSpan.FromSeconds(20))) != made)
            {
                using var writer = new FileStream(font, FileMode.Open, FileAccess.Write);
            }

            await made;
            Assert.Contains(lines.All, l => l.Contains("is a pipe (FIFO), not a regular file", StringComparison.Ordinal) && l.Contains("using raylib's built-in font", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
