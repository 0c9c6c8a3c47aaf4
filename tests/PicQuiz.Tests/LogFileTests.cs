/*
 * Tests the log file at two levels: FileLogSink written to directly, and game runs whose log path
 * cannot be opened. The direct tests dispose the sink before they read the file back. The blocked
 * runs, one in this process and one in a window, go through StopsOnABlockedLog, which sets up the
 * obstacle and makes the same checks on both. Each test has its own temporary folder and deletes
 * it at the end.
 */
using PicQuiz.Platform.Core;
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

public sealed class LogFileTests
{
    [Fact]
    public void Log_lines_reach_the_file_in_order_with_their_level_and_line_breaks_written_as_backslash_n()
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "run.log");
        try
        {
            // The log's folder is made when missing.
            using (var log = new FileLogSink(path))
            {
                log.Write(LogLevel.Info, "first");
                // The carriage return and line feed together become one written \n, so an entry
                // stays on one line of the file.
                log.Write(LogLevel.Error, "second\r\nline");
                log.Write(LogLevel.Info, "third");
            }

            Assert.Equal(["INFO first", "ERROR second\\nline", "INFO third"], File.ReadAllLines(path));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void A_capped_log_file_ends_with_a_line_that_says_it_stops_there_and_takes_no_more()
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "run.log");
        try
        {
            // Each line takes 11 bytes with its line break: four fit in 48.
            using (var log = new FileLogSink(path, 48))
            {
                for (var i = 0; i < 10; i++)
                {
                    log.Write(LogLevel.Info, $"line {i}");
                }
            }

            Assert.Equal(["INFO line 0", "INFO line 1", "INFO line 2", "INFO line 3", "INFO the log stops here: it reached its 0 KiB"], File.ReadAllLines(path));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_stops_the_game_before_anything_is_saved() =>
        StopsOnABlockedLog((_, args) =>
        {
            using var stderr = new StringWriter();
            Log.ToStandardError = false;
            // Runs inside the test process, so the return value stands for the exit code and the
            // error text is caught by the writer.
            var code = App.Run(["--headless", .. args], TextWriter.Null, stderr);
            return (code, stderr.ToString());
        });

    // A window run opens the log file while its window is made, hidden: the window is closed again unseen.
    [XvfbFact]
    public void A_log_file_that_cannot_be_written_stops_a_window_run_before_the_window_shows_or_the_store_is_made() =>
        StopsOnABlockedLog((dir, args) => GameRunner.InWindow(dir, args));

    private static void StopsOnABlockedLog(Func<string, string[], (int Code, string Output)> run)
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The log's folder would have to be a file.
            var blocker = Path.Combine(dir, "blocker");
            // A path below a regular file can be neither created nor opened, whatever rights the
            // user running the tests has.
            File.WriteAllText(blocker, "");
            var data = Path.Combine(dir, "data");
            var (code, output) = run(dir, ["--data-dir", data, "--log", Path.Combine(blocker, "run.log"), "--frames", "3"]);

            // Not Assert.Equal: this way a wrong exit code fails with the run's own output as the
            // message.
            Assert.True(code == 2, output);
            Assert.Contains("cannot write the log file", output, StringComparison.Ordinal);
            // The data folder is made by the game, not by this test, so its absence shows that the
            // run stopped before saving.
            Assert.False(Directory.Exists(data));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
