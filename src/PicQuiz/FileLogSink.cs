using System.Text;
using PicQuiz.Platform.Core;

namespace PicQuiz;

/// <summary>Writes every log line to a file as "INFO text" or "ERROR text", control characters inside a text escaped (a line break as "\n").</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private long _written;
    private bool _full;

    /// <summary>A log file of the user's choosing: every line, however many.</summary>
    public FileLogSink(string path)
        : this(path, long.MaxValue, FileShare.Read)
    {
    }

    /// <summary>
    /// A log file cut at about <paramref name="maxBytes"/>: the line that would pass it is replaced by one that
    /// says the rest was left out. Other processes may read, write, rename and delete the file while it is open
    /// (a later game moves it aside for its own), and on Unix only its owner may read it.
    /// </summary>
    public FileLogSink(string path, long maxBytes)
        : this(path, maxBytes, FileShare.ReadWrite | FileShare.Delete)
    {
    }

    private FileLogSink(string path, long maxBytes, FileShare share)
    {
        _path = path;
        _maxBytes = maxBytes;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = share };
        if (!SystemRules.IsWindows && maxBytes != long.MaxValue)
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        _writer = new StreamWriter(new FileStream(path, options), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        // The log escapes every control character of a line before it reaches a sink; a text written here by
        // another way is escaped the same.
        var line = (level == LogLevel.Error ? "ERROR " : "INFO ") + Log.Escape(text);
        lock (_gate)
        {
            if (_full)
            {
                return;
            }

            var bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_written + bytes > _maxBytes)
            {
                _full = true;
                _writer.WriteLine($"INFO the log stops here: it reached its {_maxBytes / 1024} KiB");
                return;
            }

            _written += bytes;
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
