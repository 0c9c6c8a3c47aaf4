using PicQuiz.Platform.Components;

namespace PicQuiz.Platform.Scene;

/// <summary>Clicks of canvas buttons: a press and a release on the same button without dragging far.</summary>
public sealed partial class Engine
{
    /// <summary>How far (pixels) a press may move and still count as a click of a canvas button.</summary>
    public const float ClickSlop = 12f;

    private Button? _pressedButton;
    private int _pressLoad;
    private float _pressX;
    private float _pressY;

    /// <summary>
    /// A press made before the last scene load ends with it: its release must not act on the new scene's
    /// objects that happen to lie under the pointer (a back button over a back button).
    /// </summary>
    private void EndPressesOfEarlierScenes()
    {
        if (Input.PrimaryWentDown)
        {
            _pressLoad = _loads;
        }
        else if (Input.PrimaryWentUp && _pressLoad != _loads)
        {
            Input.SwallowRelease();
        }
    }

    /// <summary>A canvas button is clicked when a press starts and ends on it without dragging far.</summary>
    private void ProcessCanvasButtons()
    {
        var input = Input;
        if (input.PrimaryWentDown)
        {
            var hit = HitTestScreen(input.PointerX, input.PointerY);
            var button = hit?.GetComponent<Button>();
            _pressedButton = button != null && button.CanPress ? button : null;
            _pressX = input.PointerX;
            _pressY = input.PointerY;
        }

        if (input.PrimaryWentUp)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            if (pressed == null || !pressed.CanPress)
            {
                return;
            }

            var dx = input.PointerX - _pressX;
            var dy = input.PointerY - _pressY;
            if ((dx * dx) + (dy * dy) > ClickSlop * ClickSlop)
            {
                return;
            }

            var hit = HitTestScreen(input.PointerX, input.PointerY);
            if (hit == pressed.gameObject)
            {
                pressed.Press();
            }
        }
    }
}
