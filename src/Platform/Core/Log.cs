namespace PicQuiz.Platform.Core;

/// <summary>
/// The process log. Every line goes to standard error and to each added sink.
/// Safe to call from any thread, and never throws: a sink that fails (a full disk, a closed pipe) is dropped
/// after one line on the others that says so, and the game carries on.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static bool _standardErrorFailed;

    /// <summary>When false, lines are not copied to standard error (tests keep their output quiet).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        ILogSink[] sinks;
        string? standardErrorFailure = null;
        lock (Gate)
        {
            sinks = _sinks;
            if (ToStandardError && !_standardErrorFailed)
            {
                try
                {
                    Console.Error.WriteLine((level == LogLevel.Error ? "ERROR " : "INFO ") + text);
                }
                catch (Exception ex)
                {
                    _standardErrorFailed = true;
                    standardErrorFailure = $"standard error cannot be written ({ex.Message}); log lines go to the log file only";
                }
            }
        }

        foreach (var sink in sinks)
        {
            if (!TryWrite(sink, level, text, out var failure))
            {
                Drop(sink, failure!);
            }
        }

        if (standardErrorFailure != null)
        {
            foreach (var sink in Volatile.Read(ref _sinks))
            {
                if (!TryWrite(sink, LogLevel.Error, standardErrorFailure, out var failure))
                {
                    Drop(sink, failure!);
                }
            }
        }
    }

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
    private static void Drop(ILogSink sink, string failure)
    {
        ILogSink[] rest;
        bool toStandardError;
        lock (Gate)
        {
            var before = _sinks.Length;
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
            if (_sinks.Length == before)
            {
                // Another thread dropped it already and said so.
                return;
            }

            rest = _sinks;
            toStandardError = ToStandardError && !_standardErrorFailed;
        }

        var line = $"{sink} cannot be written ({failure}); it is left out from now on";
        if (toStandardError)
        {
            lock (Gate)
            {
                try
                {
                    Console.Error.WriteLine("ERROR " + line);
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
                lock (Gate)
                {
                    _sinks = _sinks.Where(s => !ReferenceEquals(s, other)).ToArray();
                }
            }
        }
    }
}
