namespace PicQuiz.Platform.Core;

/// <summary>
/// The log. Every line goes to standard error and to each sink added to the run of the code that logs it
/// (see <see cref="LogRun"/>): the program's log file, or the lines a test collects while other tests run.
/// Safe to call from any thread, and never throws: a sink that fails (a full disk, a closed pipe) is dropped
/// after one line on the others that says so, and the game carries on.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static bool _standardErrorFailed;

    /// <summary>When false, lines are not copied to standard error (tests keep their output quiet).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Adds a sink to the run of the calling code.</summary>
    public static void AddSink(ILogSink sink) => LogRun.Current.Add(sink);

    public static void RemoveSink(ILogSink sink) => LogRun.Current.Remove(sink);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        // One line per call, whatever the text holds: a name from a pack cannot start a line of its own or send
        // an escape to the terminal.
        text = Escape(text ?? "");
        var current = LogRun.Current;
        string? standardErrorFailure = null;
        lock (Gate)
        {
            if (ToStandardError && !_standardErrorFailed)
            {
                try
                {
                    ToStandardErrorStream((level == LogLevel.Error ? "ERROR " : "INFO ") + text);
                }
                catch (Exception ex)
                {
                    _standardErrorFailed = true;
                    standardErrorFailure = $"standard error cannot be written ({ex.Message}); log lines go to the log file only";
                }
            }
        }

        for (var run = current; run != null; run = run.Outer)
        {
            foreach (var sink in run.Sinks)
            {
                if (!TryWrite(sink, level, text, out var failure))
                {
                    Drop(run, sink, failure!);
                }
            }
        }

        if (standardErrorFailure != null)
        {
            for (var run = current; run != null; run = run.Outer)
            {
                foreach (var sink in run.Sinks)
                {
                    if (!TryWrite(sink, LogLevel.Error, standardErrorFailure, out var failure))
                    {
                        Drop(run, sink, failure!);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The text with every control character written as an escape: a line break (also CR LF) as "\n", a lone
    /// carriage return as "\r", a tab as "\t", any other (an escape, a backspace, U+0000...) and the characters that turn the
    /// direction of text or break a line (U+202A to U+202E, U+2066 to U+2069, U+2028, U+2029) as "\u" and four
    /// hexadecimal digits. A backslash stays as it is.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = 0;
        while (first < text.Length && !NeedsEscape(text[first]))
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }

            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                // A Windows line break is one line break.
                continue;
            }

            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }

        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u2028' or '\u2029';

    private static bool TryWrite(ILogSink sink, LogLevel level, string text, out string? failure)
    {
        try
        {
            sink.Write(level, text);
            failure = null;
            return true;
        }
        catch (Exception ex)
        {
            failure = ex.Message;
            return false;
        }
    }

    /// <summary>Drops a failed sink and says so once on standard error and on the sinks left.</summary>
    private static void Drop(LogRun run, ILogSink sink, string failure)
    {
        if (!run.Remove(sink))
        {
            // Another thread dropped it already and said so.
            return;
        }

        var rest = run.Sinks;
        bool toStandardError;
        lock (Gate)
        {
            toStandardError = ToStandardError && !_standardErrorFailed;
        }

        var line = Escape($"{sink} cannot be written ({failure}); it is left out from now on");
        if (toStandardError)
        {
            lock (Gate)
            {
                try
                {
                    ToStandardErrorStream("ERROR " + line);
                }
                catch (Exception)
                {
                    _standardErrorFailed = true;
                }
            }
        }

        foreach (var other in rest)
        {
            if (!TryWrite(other, LogLevel.Error, line, out _))
            {
                run.Remove(other);
            }
        }
    }

    /// <summary>Writes one line to standard error: the only place the game's code writes to the console.</summary>
#pragma warning disable RS0030 // The log's copy of its lines on standard error is the console use the banned list leaves to the log.
    private static void ToStandardErrorStream(string line) => Console.Error.WriteLine(line);
#pragma warning restore RS0030
}
