using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Scene;

/// <summary>Pausing when the window loses focus or is minimised, and resuming when it comes back.</summary>
public sealed partial class Engine
{
    private readonly List<Component> _pausers = [];
    private bool _paused;
    private bool _minimised;

    public bool IsPaused => _paused;

    /// <summary>The window is minimised (pretended by tests and replays, or reported by the window).</summary>
    public bool IsMinimised => _minimised;

    /// <summary>
    /// Raised when the window comes back after it was minimised: on a desktop that, not a change of focus, is
    /// the game coming back to the foreground.
    /// </summary>
    public event Action? RestoredFromMinimised;

    /// <summary>
    /// Pretends the window was minimised (true) or restored (false). Minimising pauses; restoring resumes and
    /// then raises <see cref="RestoredFromMinimised"/>.
    /// </summary>
    public void SetMinimised(bool minimised)
    {
        if (_minimised == minimised)
        {
            return;
        }

        _minimised = minimised;
        SetPaused(minimised);
        if (!minimised && RestoredFromMinimised is { } restored)
        {
            RunGuarded(restored, null);
        }
    }

    private void PauseOnFocusEvents()
    {
        foreach (var e in _events)
        {
            switch (e)
            {
                case WindowEvent.FocusLost:
                    SetPaused(true);
                    break;
                case WindowEvent.FocusGained:
                    SetPaused(false);
                    break;
                case WindowEvent.Minimised:
                    SetMinimised(true);
                    break;
                case WindowEvent.Restored:
                    SetMinimised(false);
                    break;
            }
        }
    }

    /// <summary>Pretends the window lost (true) or regained focus; pause and resume notifications go out next frame start.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        _pausers.Clear();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && ComponentTypeInfo.Of(c.GetType()).HasPause)
            {
                _pausers.Add(c);
            }
        }

        foreach (var c in _pausers)
        {
            if (!c.IsDestroyed)
            {
                RunGuarded(() => c.OnApplicationPause(paused), c);
            }
        }
    }
}
