using PicQuiz.Platform.Core;

namespace PicQuiz;

/// <summary>
/// The log every game in a window keeps where the system keeps logs (see <see cref="SystemRules.LogDirectory(HostSystem)"/>),
/// whether or not it was started from a terminal or with <c>--log</c>, so a player has something to attach to a
/// report: <see cref="FileName"/> holds this run's lines and <see cref="PreviousFileName"/> the run's before,
/// each cut at <see cref="MaxBytes"/>.
/// </summary>
/// <remarks>
/// Like every sink, it never stops the game: a log that cannot be kept is said once on standard error, and a
/// file that fails while written is dropped by the log.
/// </remarks>
internal static class StateLog
{
    public const string FileName = "picquiz.log";

    public const string PreviousFileName = "picquiz-previous.log";

    /// <summary>How large each of the two files grows at most: days of play.</summary>
    public const long MaxBytes = 2L * 1024 * 1024;

    /// <summary>Moves the last run's file aside, over the one before it, and starts this run's; null when it cannot be kept.</summary>
    public static FileLogSink? Open(string dir)
    {
        try
        {
            if (!Directory.Exists(dir))
            {
                if (SystemRules.IsWindows)
                {
                    Directory.CreateDirectory(dir);
                }
                else
                {
                    Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }

            var current = Path.Combine(dir, FileName);
            if (File.Exists(current))
            {
                File.Move(current, Path.Combine(dir, PreviousFileName), overwrite: true);
            }

            return new FileLogSink(current, MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"the log of this run cannot be kept in {dir} ({ex.Message})");
            return null;
        }
    }
}
