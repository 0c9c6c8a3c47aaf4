using Xunit;

namespace PicQuiz.TestSupport;

/// <summary>A fact that runs the game in a real window on a virtual X server; skipped where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (GameRunner.XvfbRun == null)
        {
            Skip = "xvfb-run is not installed; the real-window run needs it";
        }
    }
}
