using PicQuiz.Platform.Core;

namespace PicQuiz;

/// <summary>Writes every log line to a file as "INFO text" or "ERROR text", line breaks inside a text as "\n".</summary>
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
        var line = (level == LogLevel.Error ? "ERROR " : "INFO ") + text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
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
