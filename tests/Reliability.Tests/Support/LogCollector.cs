/*
 * Registers itself as a log sink on construction and queues the lines it is sent, which the query
 * members then filter by level or text. The queue is concurrent, so a test can read while other
 * threads still log.
 */
using System.Collections.Concurrent;
using PicQuiz.Platform.Core;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>Collects the log lines of a test (optionally only those that mention one text), from any thread.</summary>
internal sealed class LogCollector : ILogSink, IDisposable
{
    private readonly string? _filter;
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();
    private readonly LogRun _run;

    public LogCollector(string? filter = null)
    {
        _filter = filter;
        _run = LogRun.Begin();
        Log.AddSink(this);
    }

    /// <summary>
    /// A snapshot: lines logged later don't appear in a list already returned.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines.ToList();

    public IReadOnlyList<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>
    /// Matches the whole line exactly, unlike CountContaining.
    /// </summary>
    public int Count(string text) => _lines.Count(l => l.Text == text);

    public int CountContaining(string text) => _lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Write(LogLevel level, string text)
    {
        // The filter is case-sensitive, and lines without it are dropped for good.
        if (_filter == null || text.Contains(_filter, StringComparison.Ordinal))
        {
            _lines.Enqueue((level, text));
        }
    }

    public void Dispose() => _run.Dispose();
}
