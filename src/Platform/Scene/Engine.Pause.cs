using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Scene;

/// <summary>Pausing when the window loses focus or is minimised, and resuming when it comes back.</summary>
public sealed partial class Engine
{
    private readonly List<Component> _pausers = [];
    private bool _paused;

    public bool IsPaused => _paused;

    private void PauseOnFocusEvents()
    {
        foreach (var e in _events)
        {
            switch (e)
            {
                case WindowEvent.FocusLost:
                case WindowEvent.Minimised:
                    SetPaused(true);
                    break;
                case WindowEvent.FocusGained:
                case WindowEvent.Restored:
                    SetPaused(false);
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
