using System.Globalization;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Automation;

/// <summary>
/// Plays a replay file into the engine: one event a line, <c>FRAME VERB ARGS</c>, run before that frame's steps
/// in file order; "#" starts a comment. Input goes through the same state a real window fills, so hit
/// testing, presses and releases take their real path.
/// </summary>
/// <remarks>
/// Verbs: down X Y, up X Y, move X Y, wheel N, tap X Y (down now, up next frame), tapobj NAME [K], downobj NAME [K],
/// key KEY (down now, up next frame), focus lost|gained, window minimised|restored, resize W H, shot PATH (after the frame is drawn),
/// dump PATH, tapgui TEXT, typegui TEXT, quit. Coordinates are screen pixels from the top left.
/// A failing event logs an error line and stops the game with exit code 3.
/// </remarks>
public sealed class Replay : IFrameHook
{
    private readonly List<ReplayEvent> _events;
    private readonly List<(long Frame, Action<Engine> Action)> _deferred = [];
    private readonly List<(long Frame, string Path)> _shots = [];
    private int _next;

    public Replay(IEnumerable<ReplayEvent> events)
    {
        _events = events.OrderBy(e => e.Frame).ThenBy(e => e.Line).ToList();
    }

    /// <summary>
    /// Where relative paths of shot and dump events are resolved from: the working directory when the run
    /// started, given by whoever may change the working directory meanwhile; null resolves them against the
    /// working directory of the moment.
    /// </summary>
    public string? BaseDirectory { get; init; }

    /// <summary>The last frame that has an event (or -1).</summary>
    public long LastFrame => _events.Count == 0 ? -1 : _events[^1].Frame;

    /// <summary>
    /// The frame a headless run of this replay ends at when no event quits it before: a few frames after the last
    /// event, so its releases and dumps are seen; the last frame there is for an event at the end of the range.
    /// </summary>
    public long EndFrame => LastFrame > long.MaxValue - 3 ? long.MaxValue : LastFrame + 3;

    /// <summary>True once every event ran.</summary>
    public bool Finished => _next >= _events.Count && _deferred.Count == 0 && _shots.Count == 0;

    /// <summary>Largest replay file read, the cap of a content file; a larger one (or an endless device) is refused.</summary>
    public const long MaxBytes = 16L << 20;

    /// <summary>Longest line of a replay file, in characters: room for any path or interface text.</summary>
    public const int MaxLineLength = 16 << 10;

    /// <param name="path">The replay file.</param>
    /// <param name="baseDirectory">See <see cref="BaseDirectory"/>.</param>
    /// <exception cref="ReplayException">The file is larger than <see cref="MaxBytes"/>, a line is longer than
    /// <see cref="MaxLineLength"/>, or an event cannot be read.</exception>
    public static Replay Load(string path, string? baseDirectory = null)
    {
        return new Replay(Parse(ReadLines(path), path)) { BaseDirectory = baseDirectory };
    }

    /// <summary>
    /// The lines of a replay file, read within the caps. The bytes are counted as they come, so a file whose size
    /// says nothing (a device, a pipe) is held to the cap as well.
    /// </summary>
    private static List<string> ReadLines(string path)
    {
        var bytes = new MemoryStream();
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        {
            if (file.CanSeek && file.Length > MaxBytes)
            {
                throw TooLarge();
            }

            var buffer = new byte[1 << 16];
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (bytes.Length + read > MaxBytes)
                {
                    throw TooLarge();
                }

                bytes.Write(buffer, 0, read);
            }
        }

        bytes.Position = 0;
        using var reader = new StreamReader(bytes, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > MaxLineLength)
            {
                throw new ReplayException(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{path}:{lines.Count + 1}: the line is longer than the {MaxLineLength} characters a replay line may hold (refused)"));
            }

            lines.Add(line);
        }

        return lines;

        static ReplayException TooLarge() =>
            new(string.Create(CultureInfo.InvariantCulture, $"the file is larger than the {MaxBytes >> 20} MiB a replay may hold (refused)"));
    }

    public static List<ReplayEvent> Parse(IEnumerable<string> lines, string source = "replay")
    {
        var result = new List<ReplayEvent>();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw;
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                throw new ReplayException($"{source}:{n}: expected 'FRAME VERB ARGS', found '{raw.Trim()}'");
            }

            var verb = parts[1].ToLowerInvariant();
            var args = parts.Length > 2 ? parts[2] : "";
            var e = new ReplayEvent(frame, verb, args, n, source);
            e.Validate();
            result.Add(e);
        }

        return result;
    }

    public void BeforeSteps(Engine engine, long frame)
    {
        // One pass that runs what is due, in order, and closes up the rest: a frame may hold a great many events.
        var count = _deferred.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var pending = _deferred[i];
            if (pending.Frame <= frame)
            {
                pending.Action(engine);
            }
            else
            {
                _deferred[kept++] = pending;
            }
        }

        _deferred.RemoveRange(kept, count - kept);

        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            try
            {
                Run(engine, e, frame);
            }
            catch (ReplayException ex)
            {
                Log.Error(ex.Message);
                engine.Quit(3);
                return;
            }
        }
    }

    public void AfterPresent(Engine engine, long frame)
    {
        var count = _shots.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (_shots[i].Frame > frame)
            {
                _shots[kept++] = _shots[i];
                continue;
            }

            var path = _shots[i].Path;
            if (engine.Backend.IsHeadless)
            {
                Log.Info($"shot skipped (headless, nothing is drawn): {path}");
            }
            else if (!engine.Backend.SaveScreenshot(path))
            {
                Log.Error($"shot failed: {path}");
            }
            else
            {
                Log.Info($"shot saved: {path}");
            }
        }

        _shots.RemoveRange(kept, count - kept);
    }

    private void Run(Engine engine, ReplayEvent e, long frame)
    {
        var input = engine.Input;
        switch (e.Verb)
        {
            case "down":
            {
                var (x, y) = e.Point();
                input.PrimaryDown(x, y);
                break;
            }

            case "up":
            {
                var (x, y) = e.Point();
                input.PrimaryUp(x, y);
                break;
            }

            case "move":
            {
                var (x, y) = e.Point();
                input.MovePointer(x, y);
                break;
            }

            case "wheel":
                input.AddWheel(e.Notches());
                break;

            case "tap":
            {
                var (x, y) = e.Point();
                input.PrimaryDown(x, y);
                _deferred.Add((Next(frame), en => en.Input.PrimaryUp(x, y)));
                break;
            }

            case "tapobj":
            case "downobj":
            {
                var (name, k) = e.NameAndIndex();
                var target = FindHittable(engine, name, k)
                    ?? throw new ReplayException($"{e.Where}: no active object named '{name}' (number {k}) that can be hit");
                var centre = HitTesting.HitCentre(target);
                var screen = engine.WorldToScreen(new System.Numerics.Vector3(centre, 0));
                input.PrimaryDown(screen.X, screen.Y);
                if (e.Verb == "tapobj")
                {
                    _deferred.Add((Next(frame), en => en.Input.PrimaryUp(screen.X, screen.Y)));
                }

                break;
            }

            case "key":
            {
                var token = e.Args.Trim();
                if (Enum.TryParse<Key>(token, ignoreCase: true, out var key) && key != Key.None && (token.Length > 1 || char.IsAsciiLetter(token[0])))
                {
                    input.KeyDown(key);
                    if (key is >= Key.A and <= Key.Z)
                    {
                        input.Type(char.ToLowerInvariant(token[0]));
                    }

                    _deferred.Add((Next(frame), en => en.Input.KeyUp(key)));
                }
                else if (token.Length == 1)
                {
                    input.Type(token[0]);
                }
                else
                {
                    throw new ReplayException($"{e.Where}: unknown key '{token}'");
                }

                break;
            }

            case "focus":
                engine.SetPaused(e.Args.Trim().Equals("lost", StringComparison.OrdinalIgnoreCase));
                break;
            case "window":
                engine.SetMinimised(e.Args.Trim() == "minimised");
                break;
            case "resize":
            {
                // The backend keeps the window within the monitor and above its minimum; any number reaches it whole.
                var (w, h) = e.Point();
                engine.Backend.Resize(Side(w), Side(h));
                break;
            }

            case "shot":
                _shots.Add((frame, ResolvePath(e.Args.Trim())));
                break;
            case "dump":
            {
                var path = ResolvePath(e.Args.Trim());
                try
                {
                    SceneDump.WriteFile(engine, path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new ReplayException($"{e.Where}: the dump could not be written to {path}: {ex.Message}", ex);
                }

                Log.Info($"dump written: {path}");
                break;
            }

            case "tapgui":
            {
                var text = e.Args.Trim();
                var control = engine.Gui.LastControls.FirstOrDefault(c => c.Kind == Gui.GuiControlKind.Button && c.Text == text);
                if (control.Text == null)
                {
                    throw new ReplayException($"{e.Where}: no interface button with the caption '{text}'");
                }

                var cx = control.Rect.x + (control.Rect.width / 2);
                var cy = control.Rect.y + (control.Rect.height / 2);
                input.PrimaryDown(cx, cy);
                _deferred.Add((Next(frame), en => en.Input.PrimaryUp(cx, cy)));
                break;
            }

            case "typegui":
                engine.Gui.PendingFieldText = e.Args.Trim();
                break;
            case "quit":
                engine.Quit(0);
                break;
        }
    }

    /// <summary>A side of a window asked for: below one pixel it is no size (ignored), and never beyond what an int holds.</summary>
    private static int Side(float v) => v >= 1 ? (int)Math.Min(v, 1 << 20) : 0;

    /// <summary>The frame after this one; the last frame of the range has none, so its releases come in it.</summary>
    private static long Next(long frame) => frame == long.MaxValue ? frame : frame + 1;

    private string ResolvePath(string path) => BaseDirectory == null ? Path.GetFullPath(path) : Path.GetFullPath(path, BaseDirectory);

    /// <summary>The K-th (from 1) active object of that name in scene order that can be hit.</summary>
    public static SceneObject? FindHittable(Engine engine, string name, int k)
    {
        var seen = 0;
        foreach (var o in engine.Objects)
        {
            if (o.IsDestroyed || o.Name != name || !HitTesting.CanBeHit(o))
            {
                continue;
            }

            if (++seen == k)
            {
                return o;
            }
        }

        return null;
    }
}
