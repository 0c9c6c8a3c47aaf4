using PicQuiz.Platform.Core;

namespace PicQuiz;

/// <summary>Writes every log line to a file as "INFO text" or "ERROR text", control characters inside a text escaped (a line break as "\n").</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly string _path;

    public FileLogSink(string path)
    {
        _path = path;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        // The log escapes every control character of a line before it reaches a sink; a text written here by
        // another way is escaped the same.
        var line = (level == LogLevel.Error ? "ERROR " : "INFO ") + Log.Escape(text);
        lock (_gate)
        {
            _writer.WriteLine(line);
        }
    }

    public override string ToString() => $"the log file {_path}";

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // What a full disk kept from the file was said on the other sink when it failed.
            }
        }
    }
}
