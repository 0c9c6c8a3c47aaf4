namespace PicQuiz.Platform.Core;

/// <summary>A file that is refused unread: a pipe, a device, a folder or a link where a regular file was expected.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException()
    {
    }

    public NotRegularFileException(string message)
        : base(message)
    {
    }

    public NotRegularFileException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <param name="path">The file.</param>
    /// <param name="kind">What it is instead ("a pipe (FIFO)", "a link").</param>
    public NotRegularFileException(string path, string kind)
        : base($"'{path}' is {kind}, not a regular file (refused unread)")
    {
        Kind = kind;
    }

    /// <summary>What the file is instead of a regular file.</summary>
    public string? Kind { get; }
}
