using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Gui;

/// <summary>Kind of an immediate-mode control.</summary>
public enum GuiControlKind
{
    Label,
    Button,
    Field,
}

/// <summary>One control drawn in the last interface pass: its kind, text and screen rectangle.</summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, Rect Rect);

/// <summary>
/// Labels, buttons and a one-line text field, laid out top to bottom from the top left of the screen.
/// Components call it from <see cref="Component.OnGui"/>, which the engine runs twice a frame: a layout pass
/// (0) and an input-and-draw pass (1). A button reports its press, and a field its edit, in pass 1 only.
/// </summary>
public sealed class ImmediateGui
{
    private readonly Engine _engine;
    private readonly List<GuiControl> _building = [];
    private List<GuiControl> _last = [];
    private int _pass;
    private float _y;
    private int _fieldIndex;
    private int _focusedField = -1;
    private float _pressX = float.NaN;
    private float _pressY = float.NaN;

    internal ImmediateGui(Engine engine)
    {
        _engine = engine;
    }

    public float LineHeight { get; set; } = 30f;

    public float Margin { get; set; } = 10f;

    public float Width { get; set; } = 420f;

    /// <summary>Controls drawn in the last pass 1, in drawing order.</summary>
    public IReadOnlyList<GuiControl> LastControls => _last;

    /// <summary>Text that replaces the focused (or only) field's text in the next pass 1.</summary>
    public string? PendingFieldText { get; set; }

    public void Label(string text) => Add(GuiControlKind.Label, text);

    /// <summary>Draws a button; true in the pass where a click on it completed.</summary>
    public bool Button(string text)
    {
        var r = Add(GuiControlKind.Button, text);
        if (_pass != 1)
        {
            return false;
        }

        var input = _engine.Input;
        return input.PrimaryWentUp && r.Contains(input.PointerX, input.PointerY) && r.Contains(_pressX, _pressY);
    }

    /// <summary>Draws a one-line field showing <paramref name="text"/>; returns the text after this frame's edits.</summary>
    public string TextField(string text)
    {
        var index = _fieldIndex++;
        var r = Add(GuiControlKind.Field, text);
        if (_pass != 1)
        {
            return text;
        }

        var input = _engine.Input;
        if (input.PrimaryWentUp && r.Contains(input.PointerX, input.PointerY))
        {
            _focusedField = index;
        }

        if (PendingFieldText != null && (_focusedField == index || _focusedField < 0))
        {
            text = PendingFieldText;
            PendingFieldText = null;
            ReplaceLast(text);
            return text;
        }

        if (_focusedField != index)
        {
            return text;
        }

        foreach (var ch in input.TypedCharacters)
        {
            if (!char.IsControl(ch))
            {
                text += ch;
            }
        }

        if (input.WentDown(Key.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }

        ReplaceLast(text);
        return text;
    }

    internal void BeginPass(int pass)
    {
        _pass = pass;
        _y = Margin;
        _fieldIndex = 0;
        _building.Clear();
        if (pass == 0)
        {
            var input = _engine.Input;
            if (input.PrimaryWentDown)
            {
                _pressX = input.PointerX;
                _pressY = input.PointerY;
            }
        }
    }

    internal void EndPass(int pass)
    {
        if (pass == 1)
        {
            (_last, _) = (new List<GuiControl>(_building), 0);
        }
    }

    internal void EndFrameWithoutPasses()
    {
        if (_last.Count > 0)
        {
            _last = [];
        }
    }

    internal void AppendDrawCommands(RenderList list)
    {
        foreach (var c in _last)
        {
            switch (c.Kind)
            {
                case GuiControlKind.Button:
                    list.Add(new DrawCommand { Kind = DrawKind.Quad, Dest = c.Rect, Tint = new Colour(0.25f, 0.35f, 0.6f, 0.95f) });
                    break;
                case GuiControlKind.Field:
                    list.Add(new DrawCommand { Kind = DrawKind.Quad, Dest = c.Rect, Tint = new Colour(1, 1, 1, 0.95f) });
                    break;
            }

            list.Add(new DrawCommand
            {
                Kind = DrawKind.Text,
                Text = c.Text,
                Dest = new Rect(c.Rect.x + 6, c.Rect.y, c.Rect.width - 12, c.Rect.height),
                FontSize = LineHeight * 0.62f,
                Tint = c.Kind == GuiControlKind.Field ? new Colour(0.1f, 0.1f, 0.15f, 1) : Colour.White,
                Align = c.Kind == GuiControlKind.Button ? TextAlign.Center : TextAlign.Left,
            });
        }
    }

    private Rect Add(GuiControlKind kind, string text)
    {
        var r = new Rect(Margin, _y, Width, LineHeight);
        _y += LineHeight + 4;
        _building.Add(new GuiControl(kind, text, r));
        return r;
    }

    private void ReplaceLast(string text)
    {
        var c = _building[^1];
        _building[^1] = c with { Text = text };
    }
}
