namespace PicQuiz.Platform.Core;

/// <summary>
/// The process log. Every line goes to standard error and to each added sink.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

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
        lock (Gate)
        {
            sinks = _sinks;
            if (ToStandardError)
            {
                Console.Error.WriteLine((level == LogLevel.Error ? "ERROR " : "INFO ") + text);
            }
        }

        foreach (var sink in sinks)
        {
            sink.Write(level, text);
        }
    }
}
