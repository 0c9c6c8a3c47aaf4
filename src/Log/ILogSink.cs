namespace PicQuiz.Platform.Core;

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
