/*
 * Moves, scales, turns and colours objects from keyframe tracks. Play chooses a clip, records the
 * starting value of each track's target in _bases, enters the component in the engine's
 * PlayingAnimations list and writes the first pose. Advance then goes through that list once per
 * call, adds the elapsed time to each running clip and has Apply sample the tracks and write the
 * results. _current, _time and _bases belong together: _bases has one entry per track of _current,
 * so they must be replaced together. Stop only clears a flag, and the next Advance drops the
 * entry.
 */
using System.Numerics;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>
/// Plays clips by name on its object. Clips advance after the frame's per-frame steps; a clip that is
/// not looping stops on its last keyframe.
/// </summary>
public sealed class Animation : Component
{
    public AnimationClip[] clips = [];

    /// <summary>Clip started when the object is created, or empty.</summary>
    public string playAutomatically = "";

    /// <summary>
    /// Stays set after a clip ends or is stopped, so _playing, not this field, tells whether
    /// something runs.
    /// </summary>
    private AnimationClip? _current;
    private float _time;
    /// <summary>
    /// Starting values by track index, used by relative tracks. Rotation, in degrees, and camera
    /// size use only X.
    /// </summary>
    private Vector4[] _bases = [];
    private bool _playing;

    /// <summary>True while a clip runs.</summary>
    public bool isPlaying => _playing;

    /// <summary>Name of the clip running, or null.</summary>
    public string? CurrentClip => _playing ? _current?.Name : null;

    public float CurrentTime => _time;

    public override void Awake()
    {
        if (playAutomatically.Length > 0)
        {
            Play(playAutomatically);
        }
    }

    /// <summary>Starts a clip from its beginning. A clip already running goes on from where it is.</summary>
    public bool Play(string clipName)
    {
        var clip = Find(clipName);
        if (clip == null)
        {
            Core.Log.Error($"animation on '{gameObject.PathFromRoot()}' has no clip \"{clipName}\"");
            return false;
        }

        if (_playing && _current == clip)
        {
            return true;
        }

        if (_playing && _current != null)
        {
            // Must run while _current is still the old clip. If a relative track has moved x from
            // 2 to 3, x goes back to 2 here; otherwise CaptureBases would take 3 as the new start
            // and offsets would pile up with each switch. A clip that ended or was stopped is not
            // put back, so the next one starts from its final pose.
            Restore();
        }

        _current = clip;
        _time = 0;
        CaptureBases();
        _playing = true;
        var list = Engine?.PlayingAnimations;
        // After Stop the component can still be listed until the next Advance. A second entry
        // would advance its time twice per frame.
        if (list != null && !list.Contains(this))
        {
            list.Add(this);
        }

        Apply();
        return true;
    }

    /// <summary>Puts a running clip back to its start; it plays on from there.</summary>
    public void Rewind(string clipName)
    {
        if (_current != null && _current.Name == clipName)
        {
            // The recorded starting values are kept, so relative tracks begin from the same place
            // as before. For a clip that is not running only the time changes, not the pose.
            _time = 0;
            if (_playing)
            {
                Apply();
            }
        }
    }

    public bool IsPlaying(string clipName) => _playing && _current?.Name == clipName;

    public void Stop()
    {
        _playing = false;
    }

    public override void OnDestroy() => Engine?.PlayingAnimations.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        // A copy must start idle: with _playing still set, Play would take the clip as already
        // running and return before listing the copy. The fresh array matters because CaptureBases
        // reuses one of fitting length, and writing into a shared one would change the original's
        // starting values.
        _current = null;
        _playing = false;
        _time = 0;
        _bases = [];
    }

    internal static void Advance(Engine engine, float dt)
    {
        var list = engine.PlayingAnimations;
        // Runs backwards so that removing an entry does not make the loop skip the next one.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var a = list[i];
            if (a.IsDestroyed || !a._playing || a._current == null)
            {
                list.RemoveAt(i);
                continue;
            }

            // An inactive object keeps its entry but its time stands still, so the clip goes on
            // from the same point once the object is active again.
            if (!a.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            a._time += dt;
            if (a._time >= a._current.Length)
            {
                if (a._current.Loop && a._current.Length > 0)
                {
                    // Keeps the overshoot so the loop stays in step: with length 2, time 1.9 and a
                    // step of 0.3, the clip goes on at 0.2. A looping clip of length 0 takes the
                    // other branch, as a remainder by zero would give NaN.
                    a._time %= a._current.Length;
                }
                else
                {
                    a._time = a._current.Length;
                    a.Apply();
                    a._playing = false;
                    list.RemoveAt(i);
                    continue;
                }
            }

            a.Apply();
        }
    }

    private AnimationClip? Find(string clipName)
    {
        foreach (var c in clips)
        {
            if (c.Name == clipName)
            {
                return c;
            }
        }

        return null;
    }

    private SceneObject? TargetOf(AnimationTrack track) =>
        track.Path.Length == 0 ? gameObject : gameObject.FindPath(track.Path);

    private void CaptureBases()
    {
        var tracks = _current!.Tracks;
        if (_bases.Length != tracks.Length)
        {
            _bases = new Vector4[tracks.Length];
        }

        for (var i = 0; i < tracks.Length; i++)
        {
            var target = TargetOf(tracks[i]);
            // A missing target still fills its slot, which keeps the indexes in step with the
            // tracks.
            _bases[i] = target == null ? Vector4.Zero : Read(target, tracks[i].Property);
        }
    }

    private void Restore()
    {
        var tracks = _current!.Tracks;
        for (var i = 0; i < tracks.Length && i < _bases.Length; i++)
        {
            // Tracks with absolute values are left as they are, since they do not build on a
            // starting value.
            if (tracks[i].Relative)
            {
                var target = TargetOf(tracks[i]);
                if (target != null)
                {
                    Write(target, tracks[i].Property, _bases[i]);
                }
            }
        }
    }

    private void Apply()
    {
        var tracks = _current!.Tracks;
        for (var i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            var target = TargetOf(track);
            if (target == null)
            {
                continue;
            }

            var v = track.Sample(_time);
            if (track.Relative)
            {
                // Position and rotation add, the rest multiply part by part. A start scale of (2,
                // 2, 1) with a key of (1.5, 1.5, 1) gives (3, 3, 1), so a key must carry 1 in z to
                // leave depth alone.
                v = track.Property is AnimatedProperty.Position or AnimatedProperty.Rotation ? _bases[i] + v : _bases[i] * v;
            }

            Write(target, track.Property, v);
        }
    }

    private static Vector4 Read(SceneObject o, AnimatedProperty p)
    {
        switch (p)
        {
            case AnimatedProperty.Position:
                return new Vector4(o.LocalPosition, 0);
            case AnimatedProperty.Scale:
                return new Vector4(o.LocalScale, 0);
            case AnimatedProperty.Rotation:
                return new Vector4(EulerAngles.FromQuaternion(o.Rotation).Z, 0, 0, 0);
            case AnimatedProperty.Colour:
                var c = ColourOf(o);
                return new Vector4(c.r, c.g, c.b, c.a);
            case AnimatedProperty.CameraSize:
                return new Vector4(o.GetComponent<Camera>()?.orthographicSize ?? 5, 0, 0, 0);
            default:
                return Vector4.Zero;
        }
    }

    private static void Write(SceneObject o, AnimatedProperty p, Vector4 v)
    {
        switch (p)
        {
            case AnimatedProperty.Position:
                o.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Scale:
                o.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Rotation:
                // Replaces the whole rotation with a turn around z, so a tilt around x or y is not
                // kept.
                o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathF.PI / 180f);
                break;
            case AnimatedProperty.Colour:
                SetColour(o, new Colour(v.X, v.Y, v.Z, v.W));
                break;
            case AnimatedProperty.CameraSize:
                var cam = o.GetComponent<Camera>();
                if (cam != null)
                {
                    cam.orthographicSize = v.X;
                }

                break;
        }
    }

    private static Colour ColourOf(SceneObject o) =>
        o.GetComponent<SpriteRenderer>()?.color ?? o.GetComponent<Image>()?.color ?? o.GetComponent<TextBase>()?.color ?? Colour.White;

    /// <summary>
    /// Looks for components in the same order as ColourOf, so the colour changed is the one that
    /// was recorded. An object with none of them is left alone.
    /// </summary>
    private static void SetColour(SceneObject o, Colour c)
    {
        if (o.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.color = c;
        }
        else if (o.GetComponent<Image>() is { } img)
        {
            img.color = c;
        }
        else if (o.GetComponent<TextBase>() is { } t)
        {
            t.color = c;
        }
    }
}
