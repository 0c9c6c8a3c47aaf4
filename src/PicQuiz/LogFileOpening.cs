using PicQuiz.Platform.Core;

namespace PicQuiz;

/// <summary>
/// The log file, opened on a thread of its own: the runtime's first file calls cost milliseconds, and a game in a
/// window has better use for them at its start. Lines logged before the file is open wait for it in memory.
/// </summary>
public sealed class LogFileOpening : ILogSink, IDisposable
{
    private readonly Thread _thread;
    private readonly object _gate = new();
    private List<(LogLevel Level, string Text)>? _held = [];
    private FileLogSink? _file;
    private Exception? _failure;
    private bool _waited;

    public LogFileOpening(string path)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _file = new FileLogSink(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "log file opening",
        };
        _thread.Start();
    }

    /// <summary>Waits for the file; null once it is open and has the lines held for it, otherwise why it could not be opened.</summary>
    public string? Wait()
    {
        _thread.Join();
        lock (_gate)
        {
            if (!_waited)
            {
                _waited = true;
                foreach (var (level, text) in _held!)
                {
                    _file?.Write(level, text);
                }

                _held = null;
            }
        }

        return _failure?.Message;
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_waited)
            {
                _file?.Write(level, text);
            }
            else
            {
                _held!.Add((level, text));
            }
        }
    }

    public void Dispose()
    {
        Wait();
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}
