using System.Numerics;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// Turns the window's pointer, left button, wheel, keys and typed characters into the engine's input, once per
/// poll. Every press and release of the left button comes from the window system where it can tell them
/// (X11, Windows; see <see cref="IClickSource"/>), else from raylib's button state.
/// </summary>
/// <remarks>Runs on the window's thread, after raylib has polled the window system's events.</remarks>
internal sealed class WindowInput : IDisposable
{
    private bool _primaryDownSeen;
    private readonly bool[] _keyDownSeen = new bool[KeyMap.Pairs.Length];

    // Null when the button is read from raylib's state.
    private IClickSource? _buttons;
    private readonly List<Click> _clicks = [];

    /// <summary>Opens the window system's own source of clicks for the window, where it has one; called once the window shows.</summary>
    public void Listen(nint windowHandle)
    {
        _buttons = IClickSource.Open(windowHandle, out var noButtons);
        if (_buttons == null && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            Log.Info($"window: clicks come from raylib's button state, so a click shorter than a frame may be lost ({noButtons})");
        }
    }

    /// <summary>Reads the pointer, the keys and the typed characters since the last poll into <paramref name="input"/>.</summary>
    /// <param name="focused">The window has the keyboard focus, as this poll has just read it.</param>
    public void Read(InputState input, bool focused)
    {
        ReadPointer(input, focused);
        ReadKeys(input);
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.Type((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                input.Type((char)(0xD800 + ((c - 0x10000) >> 10)));
                input.Type((char)(0xDC00 + ((c - 0x10000) & 0x3FF)));
            }
        }
    }

    /// <summary>Closes the source of clicks; called before the window closes.</summary>
    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }

    private void ReadPointer(InputState input, bool focused)
    {
        var mouse = RL.GetMousePosition();
        input.MovePointer(mouse.X, mouse.Y);
        if (_buttons != null)
        {
            ReadEveryClick(input, _buttons, focused, mouse);
        }
        else
        {
            ReadButtonState(input, mouse);
        }

        // Only the vertical wheel: raylib's GetMouseWheelMove would report a sideways scroll as vertical.
        var wheel = RL.GetMouseWheelMoveV().Y;
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }
    }

    /// <summary>The window system's own presses and releases of the left button, each one, in order.</summary>
    private void ReadEveryClick(InputState input, IClickSource source, bool focused, Vector2 mouse)
    {
        _clicks.Clear();
        source.Read(_clicks, RL.GetScreenWidth(), RL.GetScreenHeight(), focused, (int)mouse.X, (int)mouse.Y);
        foreach (var click in _clicks)
        {
            if (click.Down)
            {
                input.PrimaryDown(click.X, click.Y);
            }
            else
            {
                input.PrimaryUp(click.X, click.Y);
            }
        }
    }

    /// <summary>The left button's state as raylib last polled it: a press and release between two polls are not seen.</summary>
    private void ReadButtonState(InputState input, Vector2 mouse)
    {
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PrimaryDown(mouse.X, mouse.Y);
            _primaryDownSeen = true;
        }
        else if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PrimaryUp(mouse.X, mouse.Y);
            _primaryDownSeen = false;
        }
        else if (_primaryDownSeen && !RL.IsMouseButtonDown(MouseButton.Left))
        {
            // The release happened where raylib did not see it (e.g. outside the window): let go anyway.
            input.PrimaryUp(mouse.X, mouse.Y);
            _primaryDownSeen = false;
        }
    }

    /// <summary>
    /// Key presses from raylib's queue, which keeps every press of the last poll in order, also one whose key
    /// is up again already (a quick tap); the key's state at the poll would have missed it. A key is let go
    /// once it is no longer down, and a second press of the same key counts its release first.
    /// </summary>
    private void ReadKeys(InputState input)
    {
        var pairs = KeyMap.Pairs;
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var i = KeyMap.IndexOf((KeyboardKey)code);
            if (i < 0)
            {
                continue;
            }

            if (_keyDownSeen[i])
            {
                input.KeyUp(pairs[i].Key);
            }

            input.KeyDown(pairs[i].Key);
            _keyDownSeen[i] = true;
        }

        for (var i = 0; i < pairs.Length; i++)
        {
            if (_keyDownSeen[i] && !RL.IsKeyDown(pairs[i].Raylib))
            {
                input.KeyUp(pairs[i].Key);
                _keyDownSeen[i] = false;
            }
        }
    }
}
