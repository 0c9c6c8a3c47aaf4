namespace PicQuiz.Platform.Core;

/// <summary>
/// The sinks of one run of the game: the lines logged by the code that began the run and by the work it starts
/// (threads, tasks, timed calls) go to them and to the sinks of the run it was begun in, and to no other run's.
/// A program that begins no run logs to the process's own run.
/// </summary>
public sealed class LogRun : IDisposable
{
    private static readonly AsyncLocal<LogRun?> Begun = new();

    private readonly LogRun? _outer;
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    private LogRun(LogRun? outer) => _outer = outer;

    /// <summary>The process's run, for code outside any run begun with <see cref="Begin"/>.</summary>
    internal static LogRun Process { get; } = new(null);

    /// <summary>The run of the calling code.</summary>
    internal static LogRun Current => Begun.Value ?? Process;

    internal ILogSink[] Sinks => Volatile.Read(ref _sinks);

    /// <summary>The run this one was begun in, or null for a run begun outside any.</summary>
    internal LogRun? Outer => _outer;

    /// <summary>Begins a run of its own for the calling code and the work it starts from now on; disposing it ends it.</summary>
    public static LogRun Begin()
    {
        var run = new LogRun(Begun.Value);
        Begun.Value = run;
        return run;
    }

    internal void Add(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Takes a sink out; false when it was not (or no longer) in.</summary>
    internal bool Remove(ILogSink sink)
    {
        lock (_gate)
        {
            var before = _sinks.Length;
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
            return _sinks.Length != before;
        }
    }

    /// <summary>Ends the run: its sinks get no more lines, and the calling code logs to the run it was begun in.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _sinks = [];
        }

        if (ReferenceEquals(Begun.Value, this))
        {
            Begun.Value = _outer;
        }
    }
}
