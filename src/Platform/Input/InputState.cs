namespace PicQuiz.Platform.Input;

/// <summary>
/// What the pointer and the keyboard did since the last frame, in screen pixels with the origin at the top left.
/// Backends and the replay write it before the frame's steps; the game only reads it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly List<char> _typed = [];

    public float PointerX { get; private set; }

    public float PointerY { get; private set; }

    /// <summary>The primary button is held.</summary>
    public bool PrimaryHeld { get; private set; }

    /// <summary>The primary button went down in this frame.</summary>
    public bool PrimaryWentDown { get; private set; }

    /// <summary>The primary button went up in this frame.</summary>
    public bool PrimaryWentUp { get; private set; }

    /// <summary>Mouse wheel movement in this frame, in notches (positive away from the user).</summary>
    public float Wheel { get; private set; }

    public IReadOnlyList<char> TypedCharacters => _typed;

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WentDown(Key key) => _pressed.Contains(key);

    public bool WentUp(Key key) => _released.Contains(key);

    /// <summary>Clears the per-frame edges; held state stays. Called once at the start of every frame.</summary>
    public void BeginFrame()
    {
        PrimaryWentDown = false;
        PrimaryWentUp = false;
        Wheel = 0;
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
    }

    public void MovePointer(float x, float y)
    {
        PointerX = x;
        PointerY = y;
    }

    public void PrimaryDown(float x, float y)
    {
        MovePointer(x, y);
        if (!PrimaryHeld)
        {
            PrimaryHeld = true;
            PrimaryWentDown = true;
        }
    }

    public void PrimaryUp(float x, float y)
    {
        MovePointer(x, y);
        if (PrimaryHeld)
        {
            PrimaryHeld = false;
            PrimaryWentUp = true;
        }
    }

    public void AddWheel(float notches) => Wheel += notches;

    /// <summary>Hides this frame's release from the game (its press belonged to a scene that is gone).</summary>
    public void SwallowRelease() => PrimaryWentUp = false;

    /// <summary>Hides this frame's pointer edges and wheel from the game (something over the game took them).</summary>
    public void SwallowPointer()
    {
        PrimaryWentDown = false;
        PrimaryWentUp = false;
        Wheel = 0;
    }

    public void KeyDown(Key key)
    {
        if (_down.Add(key))
        {
            _pressed.Add(key);
        }
    }

    public void KeyUp(Key key)
    {
        if (_down.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void Type(char c) => _typed.Add(c);
}
