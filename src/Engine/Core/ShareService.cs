using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Core;

/// <summary>
/// Shares a screenshot of the current screen with a subject and a body text. On the desktop the picture is
/// written under one fixed name in the data directory; the path, subject and body are logged and put on the
/// clipboard.
/// </summary>
public sealed class ShareService
{
    /// <summary>The fixed file name of the shared screenshot.</summary>
    public const string FileName = "share.png";

    private readonly Engine _engine;
    private readonly string? _dataDirectory;
    private (string Subject, string Body)? _pending;

    public ShareService(Engine engine, string? dataDirectory)
    {
        _engine = engine;
        _dataDirectory = dataDirectory;
    }

    /// <summary>The path the screenshot goes to, or null without a data directory.</summary>
    public string? ScreenshotPath => _dataDirectory == null ? null : Path.Combine(_dataDirectory, FileName);

    /// <summary>Number of shares handed on.</summary>
    public int Count { get; private set; }

    /// <summary>Raised after a share was handed on, with the path (or null), subject and body.</summary>
    public event Action<string?, string, string>? Shared;

    /// <summary>Asks for a share; the screenshot is taken once the current frame has been drawn.</summary>
    public void Share(string subject, string body) => _pending = (subject, body);

    /// <summary>Runs after every presented frame.</summary>
    internal void AfterPresent()
    {
        if (_pending is not { } p)
        {
            return;
        }

        _pending = null;
        string? written = null;
        var path = ScreenshotPath;
        if (path == null)
        {
            Log.Error("share: no data directory, so the screenshot cannot be saved");
        }
        else if (_engine.Backend.IsHeadless)
        {
            Log.Info($"share: screenshot skipped (headless, nothing is drawn): {path}");
        }
        else if (_engine.Backend.SaveScreenshot(path))
        {
            written = path;
            TryRestrict(path);
        }
        else
        {
            Log.Error($"share: the screenshot could not be saved to {path}");
        }

        Count++;
        Log.Info($"share: {written ?? "(no picture)"} | subject: {p.Subject} | body: {p.Body}");
        _engine.Backend.SetClipboard($"{written ?? ""}\n{p.Subject}\n{p.Body}");
        Shared?.Invoke(written, p.Subject, p.Body);
    }

    private static void TryRestrict(string path)
    {
        if (!SystemRules.IsWindows)
        {
            try
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (IOException)
            {
            }
        }
    }
}
