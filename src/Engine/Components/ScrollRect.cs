using System.Numerics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>
/// Scrolls its content child vertically with the mouse wheel and by dragging, inside the box of the
/// <see cref="Mask"/> on its parent (or on itself). The content's top starts at the top of that box.
/// </summary>
public sealed class ScrollRect : Component
{
    /// <summary>Name of the child that scrolls.</summary>
    public string content = "Levels_Container";

    /// <summary>Local units scrolled per wheel notch.</summary>
    public float wheelStep = 120f;

    private float _offset;
    private bool _dragging;
    private float _lastPointerY;

    /// <summary>How far the content is scrolled, in its local units (0 = top).</summary>
    public float Offset => _offset;

    public float MaxOffset
    {
        get
        {
            var c = gameObject.Find(content);
            var layout = c?.GetComponent<LayoutGroup>();
            var view = ViewHeightLocal();
            return layout == null ? 0 : Math.Max(0, layout.ContentHeight - view);
        }
    }

    public override void Update()
    {
        var engine = Engine;
        var c = gameObject.Find(content);
        if (engine == null || c == null)
        {
            return;
        }

        var input = engine.Input;
        var world = engine.ScreenToWorld(input.PointerX, input.PointerY);
        var over = ViewWorldRect().Contains(world.X, world.Y);
        var unitsPerPixel = UnitsPerPixel(engine);

        if (over && input.Wheel != 0)
        {
            _offset -= input.Wheel * wheelStep;
        }

        if (input.PrimaryWentDown && over)
        {
            _dragging = true;
            _lastPointerY = input.PointerY;
        }

        if (_dragging)
        {
            if (input.PrimaryHeld || input.PrimaryWentUp)
            {
                _offset += (input.PointerY - _lastPointerY) * unitsPerPixel;
                _lastPointerY = input.PointerY;
            }

            if (!input.PrimaryHeld)
            {
                _dragging = false;
            }
        }

        _offset = Math.Clamp(_offset, 0, MaxOffset);
        var top = ViewHeightLocal() / 2;
        c.LocalPosition = new Vector3(c.LocalPosition.X, top + _offset, c.LocalPosition.Z);
    }

    /// <summary>Scrolls so that the given offset shows at the top.</summary>
    public void ScrollTo(float offset) => _offset = Math.Clamp(offset, 0, MaxOffset);

    private Mask? ViewMask() => gameObject.GetComponent<Mask>() ?? gameObject.Parent?.GetComponent<Mask>();

    private Graphics.Rect ViewWorldRect() => ViewMask()?.WorldRect() ?? default;

    private float ViewHeightLocal()
    {
        var view = ViewWorldRect();
        var scale = gameObject.WorldScale.Y;
        return scale == 0 ? 0 : view.height / scale;
    }

    private float UnitsPerPixel(Engine engine)
    {
        var cam = engine.MainCamera;
        var scale = gameObject.WorldScale.Y;
        if (cam == null || scale == 0)
        {
            return 0;
        }

        var ppu = cam.PixelsPerUnit(engine.ScreenHeight);
        return ppu <= 0 ? 0 : 1f / (ppu * scale);
    }
}
