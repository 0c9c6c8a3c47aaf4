using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;

namespace PicQuiz.Platform.Core;

/// <summary>
/// The backend without a window: nothing is drawn or heard, every frame lasts exactly 1/60 s, and the
/// screen has a fixed size that only <see cref="Resize"/> changes. Input comes only from the replay or a test.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly List<WindowEvent> _pending = [];
    private readonly List<string> _drops = [];

    public HeadlessBackend(int width = 500, int height = 800)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool CloseRequested { get; set; }

    /// <summary>What was put on the clipboard last.</summary>
    public string? Clipboard { get; private set; }

    /// <summary>Number of frames presented.</summary>
    public long Presented { get; private set; }

    /// <summary>Reports a window event with the next frame (focus, minimise).</summary>
    public void Raise(WindowEvent e)
    {
        lock (_pending)
        {
            _pending.Add(e);
        }
    }

    /// <summary>Drops files or folders on the screen, as a file manager drops them on a window: they reach the game with the next frame.</summary>
    public void DropFiles(params string[] paths)
    {
        lock (_pending)
        {
            _drops.AddRange(paths);
        }
    }

    public float PollEvents(InputState input, List<WindowEvent> events)
    {
        ArgumentNullException.ThrowIfNull(input);
        lock (_pending)
        {
            events.AddRange(_pending);
            _pending.Clear();
            input.Drop(_drops);
            _drops.Clear();
        }

        return 1f / 60f;
    }

    public void Present(RenderList list) => Presented++;

    public bool SaveScreenshot(string path) => false;

    public void PlaySound(AudioClip clip)
    {
    }

    public void SetClipboard(string text) => Clipboard = text;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;
        Raise(WindowEvent.Resized);
    }

    /// <summary>The screen size that full screen takes (a common monitor).</summary>
    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);

    public bool IsFullscreen { get; private set; }

    private (int Width, int Height) _windowed;

    public void ToggleFullscreen()
    {
        if (IsFullscreen)
        {
            IsFullscreen = false;
            Resize(_windowed.Width, _windowed.Height);
        }
        else
        {
            _windowed = (ScreenWidth, ScreenHeight);
            IsFullscreen = true;
            Resize(MonitorSize.Width, MonitorSize.Height);
        }
    }

    /// <summary>A rough width: 0.55 of the font size per character, for layouts that need a number.</summary>
    public (float Width, float Height) MeasureText(string text, float fontSize)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
            }
            else
            {
                current++;
                longest = Math.Max(longest, current);
            }
        }

        return (longest * fontSize * 0.55f, lines * fontSize);
    }

    public void Dispose()
    {
    }
}
