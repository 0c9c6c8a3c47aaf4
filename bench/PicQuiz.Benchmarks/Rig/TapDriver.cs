using System.Numerics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Benchmarks.Rig;

/// <summary>
/// Puts a press or a release into the next frame, after the backend has read the real input and before the
/// steps, as the replay does. Nothing is allocated per frame.
/// </summary>
public sealed class TapDriver : IFrameHook
{
    private bool _down;
    private bool _up;
    private Vector2 _at;

    public void Down(Vector2 screen)
    {
        _down = true;
        _at = screen;
    }

    public void Up(Vector2 screen)
    {
        _up = true;
        _at = screen;
    }

    /// <summary>Moves the pointer there without a press, and keeps it there.</summary>
    public void MoveTo(Vector2 screen) => _at = screen;

    public void BeforeSteps(Engine engine, long frame)
    {
        if (_down)
        {
            _down = false;
            engine.Input.PrimaryDown(_at.X, _at.Y);
        }
        else if (_up)
        {
            _up = false;
            engine.Input.PrimaryUp(_at.X, _at.Y);
        }
        else
        {
            // Keep the pointer where the last tap left it (a window reads the real mouse every frame).
            engine.Input.MovePointer(_at.X, _at.Y);
        }
    }

    public void AfterPresent(Engine engine, long frame)
    {
    }
}
