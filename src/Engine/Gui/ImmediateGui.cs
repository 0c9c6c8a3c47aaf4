using System.Text;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Gui;

/// <summary>
/// Labels, buttons and a one-line text field, laid out top to bottom from the top left of the screen.
/// Components call it from <see cref="Component.OnGui"/>, which the engine runs twice a frame: a layout pass
/// (0) and an input-and-draw pass (1). A button reports its press, and a field its edit, in pass 1 only.
/// </summary>
/// <remarks>
/// <para>Every control is as wide as the screen allows (up to <see cref="Width"/>). A label too long for one
/// line wraps at spaces and grows taller; its text in <see cref="LastControls"/> stays the one the caller gave.</para>
/// <para>A button counts as pressed when the primary button went down and came up again inside it. A field
/// takes the keyboard once clicked; a click anywhere else, Enter or Escape ends the edit. Text set through
/// <see cref="PendingFieldText"/> goes to the focused field, or to the only field when none is focused.</para>
/// </remarks>
public sealed class ImmediateGui
{
    private static readonly Colour LabelText = new(0.93f, 0.95f, 0.99f, 1f);
    private static readonly Colour ButtonFill = new(0.27f, 0.44f, 0.80f, 1f);
    private static readonly Colour ButtonHover = new(0.34f, 0.53f, 0.90f, 1f);
    private static readonly Colour ButtonPressed = new(0.20f, 0.34f, 0.64f, 1f);
    private static readonly Colour ButtonEdge = new(0.72f, 0.80f, 0.97f, 1f);
    private static readonly Colour ButtonText = new(1f, 1f, 1f, 1f);
    private static readonly Colour FieldFill = new(0.97f, 0.97f, 0.99f, 1f);
    private static readonly Colour FieldEdge = new(0.52f, 0.60f, 0.76f, 1f);
    private static readonly Colour FieldFocusEdge = new(0.98f, 0.78f, 0.28f, 1f);
    private static readonly Colour FieldText = new(0.10f, 0.11f, 0.16f, 1f);

    private readonly Engine _engine;
    private readonly List<GuiControl> _building = [];
    private readonly List<string> _buildingDisplay = [];
    private List<GuiControl> _last = [];
    private List<string> _lastDisplay = [];
    private int _pass;
    private float _y;
    private int _fieldIndex;
    private int _layoutFieldCount;
    private int _focusedField = -1;
    private int _lastFocusedField = -1;
    private bool _releaseInField;
    private float _pressX = float.NaN;
    private float _pressY = float.NaN;

    internal ImmediateGui(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Height of a text line in screen pixels.</summary>
    public float FontSize { get; set; } = 18f;

    /// <summary>Height of one line of a label; a wrapped label is one font size taller per extra line.</summary>
    public float LineHeight { get; set; } = 24f;

    public float ButtonHeight { get; set; } = 38f;

    public float FieldHeight { get; set; } = 34f;

    /// <summary>Gap between two controls.</summary>
    public float Spacing { get; set; } = 6f;

    public float Margin { get; set; } = 12f;

    /// <summary>The widest a control gets; on a narrower screen controls span the screen within the margins.</summary>
    public float Width { get; set; } = 560f;

    /// <summary>Controls drawn in the last pass 1, in drawing order.</summary>
    public IReadOnlyList<GuiControl> LastControls => _last;

    /// <summary>Text that replaces the focused (or only) field's text in the next pass 1.</summary>
    public string? PendingFieldText { get; set; }

    /// <summary>Draws a text; long texts wrap onto further lines.</summary>
    public void Label(string text)
    {
        var width = ControlWidth();
        var display = Wrap(text, width);
        var lines = 1;
        foreach (var ch in display)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }

        Add(GuiControlKind.Label, text, display, LineHeight + ((lines - 1) * FontSize));
    }

    /// <summary>Draws a button; true in the pass where a click on it completed.</summary>
    public bool Button(string text)
    {
        var r = Add(GuiControlKind.Button, text, text, ButtonHeight);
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
        var r = Add(GuiControlKind.Field, text, text, FieldHeight);
        if (_pass != 1)
        {
            return text;
        }

        var input = _engine.Input;
        if (input.PrimaryWentUp && r.Contains(input.PointerX, input.PointerY))
        {
            _focusedField = index;
            _releaseInField = true;
        }

        if (PendingFieldText != null && index == PendingTarget())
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
            // Remove a whole surrogate pair, never half of one.
            var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^cut];
        }

        if (input.WentDown(Key.Enter) || input.WentDown(Key.Escape))
        {
            _focusedField = -1;
        }

        ReplaceLast(text);
        return text;
    }

    internal void BeginPass(int pass)
    {
        _pass = pass;
        _y = Margin;
        _fieldIndex = 0;
        _releaseInField = false;
        _building.Clear();
        _buildingDisplay.Clear();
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
        if (pass == 0)
        {
            _layoutFieldCount = _fieldIndex;
            return;
        }

        var input = _engine.Input;
        if (input.PrimaryWentUp)
        {
            // A click outside every field ends the edit; the press is used up either way.
            if (!_releaseInField)
            {
                _focusedField = -1;
            }

            _pressX = float.NaN;
            _pressY = float.NaN;
        }

        if (_focusedField >= _fieldIndex)
        {
            _focusedField = -1;
        }

        DropUnusedFieldText();
        _lastFocusedField = _focusedField;
        _last = [.. _building];
        _lastDisplay = [.. _buildingDisplay];
    }

    internal void EndFrameWithoutPasses()
    {
        DropUnusedFieldText();
        if (_last.Count > 0)
        {
            _last = [];
            _lastDisplay = [];
        }
    }

    internal void AppendDrawCommands(RenderList list)
    {
        var input = _engine.Input;
        var fieldIndex = 0;
        for (var i = 0; i < _last.Count; i++)
        {
            var c = _last[i];
            var r = c.Rect;
            var display = _lastDisplay[i];
            switch (c.Kind)
            {
                case GuiControlKind.Label:
                    AddText(list, display, new Rect(r.x, r.y, r.width, r.height), LabelText, TextAlign.Left);
                    break;

                case GuiControlKind.Button:
                {
                    var over = r.Contains(input.PointerX, input.PointerY);
                    var fill = over && input.PrimaryHeld && r.Contains(_pressX, _pressY) ? ButtonPressed : over ? ButtonHover : ButtonFill;
                    AddQuad(list, r, ButtonEdge);
                    AddQuad(list, Inset(r, 2), fill);
                    AddText(list, display, Inset(r, 6), ButtonText, TextAlign.Center);
                    break;
                }

                case GuiControlKind.Field:
                {
                    var focused = fieldIndex++ == _lastFocusedField;
                    AddQuad(list, r, focused ? FieldFocusEdge : FieldEdge);
                    AddQuad(list, Inset(r, 2), FieldFill);
                    var inner = Inset(r, 8);
                    var shown = focused ? display + "|" : display;

                    // Too long a text shows its end, where the typing happens.
                    var align = _engine.Backend.MeasureText(shown, FontSize).Width > inner.width ? TextAlign.Right : TextAlign.Left;
                    list.Add(new DrawCommand { Kind = DrawKind.PushClip, Dest = inner });
                    AddText(list, shown, inner, FieldText, align);
                    list.Add(new DrawCommand { Kind = DrawKind.PopClip });
                    break;
                }
            }
        }
    }

    private float ControlWidth() => MathF.Max(40f, MathF.Min(Width, _engine.ScreenWidth - (2 * Margin)));

    private Rect Add(GuiControlKind kind, string text, string display, float height)
    {
        var r = new Rect(Margin, _y, ControlWidth(), height);
        _y += height + Spacing;
        _building.Add(new GuiControl(kind, text, r));
        _buildingDisplay.Add(display);
        return r;
    }

    private void ReplaceLast(string text)
    {
        var c = _building[^1];
        _building[^1] = c with { Text = text };
        _buildingDisplay[^1] = text;
    }

    /// <summary>The field that pending text goes to: the focused one, else the only one, else none (-1).</summary>
    private int PendingTarget()
    {
        if (_focusedField >= 0 && _focusedField < _layoutFieldCount)
        {
            return _focusedField;
        }

        return _layoutFieldCount == 1 ? 0 : -1;
    }

    private void DropUnusedFieldText()
    {
        if (PendingFieldText == null)
        {
            return;
        }

        Log.Error($"typed text '{PendingFieldText}' went nowhere: no field is focused and there is not exactly one field");
        PendingFieldText = null;
    }

    /// <summary>Breaks a text at spaces into lines no wider than <paramref name="width"/> (a longer word keeps a line of its own).</summary>
    private string Wrap(string text, float width)
    {
        if (text.Length == 0 || text.Contains('\n', StringComparison.Ordinal) || Measure(text) <= width)
        {
            return text;
        }

        var result = new StringBuilder(text.Length + 8);
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate) > width)
            {
                result.Append(line).Append('\n');
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        return result.Append(line).ToString();
    }

    private float Measure(string text) => _engine.Backend.MeasureText(text, FontSize).Width;

    private void AddText(RenderList list, string text, Rect dest, Colour tint, TextAlign align)
    {
        if (text.Length == 0)
        {
            return;
        }

        list.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Dest = dest, FontSize = FontSize, Tint = tint, Align = align });
    }

    private static void AddQuad(RenderList list, Rect dest, Colour tint) =>
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Dest = dest, Tint = tint });

    private static Rect Inset(Rect r, float by) =>
        new(r.x + by, r.y + by, MathF.Max(0, r.width - (2 * by)), MathF.Max(0, r.height - (2 * by)));
}
