using Xunit;

namespace PicQuiz.TestSupport;

/// <summary>
/// A fact that runs the game in a real window on a virtual X server; skipped where Xvfb is missing, or,
/// for a test that drives the window (<see cref="Drives"/>, see <see cref="LiveWindow"/>), where the tools
/// for that are missing.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    private string? _skip;

    public XvfbFactAttribute()
    {
        if (GameRunner.Xvfb == null)
        {
            _skip = "Xvfb is not installed (apt-get install xvfb); the real-window run needs it";
        }
    }

    /// <summary>The test drives the window with xdotool.</summary>
    public bool Drives { get; set; }

    /// <summary>The test drives the window under a window manager.</summary>
    public bool WindowManager { get; set; }

    public override string? Skip
    {
        get => _skip ?? (Drives || WindowManager ? LiveWindow.Missing(WindowManager) : null);
        set => _skip = value;
    }
}
