namespace PicQuiz.Platform.Input;

/// <summary>
/// What the pointer and the keyboard did since the last frame, in screen pixels with the origin at the top left.
/// Backends and the replay write it before the frame's steps; the game only reads it.
/// </summary>
/// <remarks>
/// A frame shows at most one edge of the primary button and one edge of each key. A press and its release that
/// arrive within one frame (a touchpad tap, a quick key tap) are not merged or lost: the release waits for the
/// next frame, so every press and every release reaches the game as its own edge, in the order they came, as
/// a replay's tap does. Events that have to wait keep everything after them waiting too, so the order holds.
/// </remarks>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly List<char> _typed = [];
    private readonly List<string> _dropped = [];
    private readonly Queue<Edge> _waiting = new();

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

    /// <summary>The paths of the files and folders dropped on the window in this frame (from a file manager).</summary>
    public IReadOnlyList<string> DroppedPaths => _dropped;

    /// <summary>Files or folders were dropped on the window: their paths reach the game in this frame.</summary>
    public void Drop(IEnumerable<string> paths) => _dropped.AddRange(paths);

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WentDown(Key key) => _pressed.Contains(key);

    public bool WentUp(Key key) => _released.Contains(key);

    /// <summary>Presses and releases that wait for a later frame (they came after an edge of the same button or key).</summary>
    public int WaitingEdges => _waiting.Count;

    /// <summary>
    /// Clears the per-frame edges (held state stays), then gives this frame the edges that waited. Called once
    /// at the start of every frame.
    /// </summary>
    public void BeginFrame()
    {
        PrimaryWentDown = false;
        PrimaryWentUp = false;
        Wheel = 0;
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        _dropped.Clear();
        while (_waiting.TryPeek(out var edge) && !Collides(edge))
        {
            _waiting.Dequeue();
            Apply(edge);
        }
    }

    /// <summary>
    /// Moves the pointer. A move that comes after this frame's press or release waits with the edges after it,
    /// so the frame's edge is seen where it happened.
    /// </summary>
    public void MovePointer(float x, float y)
    {
        Add(new Edge(EdgeKind.Move, Key.None, x, y));
    }

    public void PrimaryDown(float x, float y) => Add(new Edge(EdgeKind.PrimaryDown, Key.None, x, y));

    public void PrimaryUp(float x, float y) => Add(new Edge(EdgeKind.PrimaryUp, Key.None, x, y));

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

    /// <summary>Hides this frame's pointer edges, wheel, key edges and typed characters (something covers the game).</summary>
    public void SwallowAll()
    {
        SwallowPointer();
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
    }

    public void KeyDown(Key key) => Add(new Edge(EdgeKind.KeyDown, key, 0, 0));

    public void KeyUp(Key key) => Add(new Edge(EdgeKind.KeyUp, key, 0, 0));

    public void Type(char c) => _typed.Add(c);

    private void Add(Edge edge)
    {
        if (_waiting.Count > 0 || Collides(edge))
        {
            _waiting.Enqueue(edge);
            return;
        }

        Apply(edge);
    }

    /// <summary>
    /// The button or key of <paramref name="edge"/> already has an edge in this frame (for a move: the button
    /// has, so the frame's edge stays where it happened).
    /// </summary>
    private bool Collides(Edge edge) => edge.Kind switch
    {
        EdgeKind.Move or EdgeKind.PrimaryDown or EdgeKind.PrimaryUp => PrimaryWentDown || PrimaryWentUp,
        _ => _pressed.Contains(edge.Key) || _released.Contains(edge.Key),
    };

    private void Apply(Edge edge)
    {
        switch (edge.Kind)
        {
            case EdgeKind.Move:
                PointerX = edge.X;
                PointerY = edge.Y;
                break;
            case EdgeKind.PrimaryDown:
                PointerX = edge.X;
                PointerY = edge.Y;
                if (!PrimaryHeld)
                {
                    PrimaryHeld = true;
                    PrimaryWentDown = true;
                }

                break;
            case EdgeKind.PrimaryUp:
                PointerX = edge.X;
                PointerY = edge.Y;
                if (PrimaryHeld)
                {
                    PrimaryHeld = false;
                    PrimaryWentUp = true;
                }

                break;
            case EdgeKind.KeyDown:
                if (_down.Add(edge.Key))
                {
                    _pressed.Add(edge.Key);
                }

                break;
            default:
                if (_down.Remove(edge.Key))
                {
                    _released.Add(edge.Key);
                }

                break;
        }
    }

    private enum EdgeKind
    {
        Move,
        PrimaryDown,
        PrimaryUp,
        KeyDown,
        KeyUp,
    }

    private readonly record struct Edge(EdgeKind Kind, Key Key, float X, float Y);
}
