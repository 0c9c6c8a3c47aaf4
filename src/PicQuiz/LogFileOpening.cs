using PicQuiz.Platform.Core;
using PicQuiz.Platform.Raylib;

namespace PicQuiz;

/// <summary>
/// The log file of a run, opened once the window's opening no longer waits for this thread: the runtime's first
/// file calls cost milliseconds. Whether the file can be written is asked at once, through the C library where
/// there is one; lines logged before the file is open wait for it in memory.
/// </summary>
public sealed class LogFileOpening : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly object _gate = new();
    private List<(LogLevel Level, string Text)>? _held = [];
    private FileLogSink? _file;

    /// <summary>Checks that the log file can be written; throws as opening it would when it cannot.</summary>
    /// <param name="path">The log file.</param>
    /// <param name="openNow">Opens it at once, not at <see cref="Open"/>.</param>
    public LogFileOpening(string path, bool openNow)
    {
        _path = Path.GetFullPath(path);

        // Where the C library cannot say (or says no, perhaps for a folder yet to be made), the runtime opens it
        // now and says why not.
        if (openNow || NativeFile.CanWrite(_path) != true)
        {
            Open();
        }
    }

    /// <summary>Opens the file, if it is not yet, and writes the lines held for it; throws when it cannot.</summary>
    public void Open()
    {
        lock (_gate)
        {
            if (_held == null)
            {
                return;
            }

            _file = new FileLogSink(_path);
            foreach (var (level, text) in _held)
            {
                _file.Write(level, text);
            }

            _held = null;
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_held != null)
            {
                _held.Add((level, text));
            }
            else
            {
                _file?.Write(level, text);
            }
        }
    }

    public override string ToString() => $"the log file {_path}";

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _held = null;
        }
    }
}
