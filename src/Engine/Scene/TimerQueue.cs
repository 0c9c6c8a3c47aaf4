/*
 * Keeps timed calls and destructions in one unsorted list, each stamped with an absolute due time
 * and a running sequence number. Scheduling only appends; RunDue moves what has come due into a
 * second list, sorts it and hands it to the engine. Due times count from Now, which the caller
 * must advance.
 */
namespace PicQuiz.Platform.Scene;

/// <summary>Timed calls and delayed destructions, due on the engine's clock.</summary>
public sealed class TimerQueue
{
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private long _sequence;

    /// <summary>Number of pending entries.</summary>
    public int Count => _entries.Count;

    internal float Now { get; set; }

    /// <summary>
    /// A negative delay counts as zero: at Now 10, -3 seconds gives due time 10.
    /// </summary>
    internal void Schedule(Component owner, Action action, float seconds) =>
        _entries.Add(new Entry(Now + Math.Max(0, seconds), _sequence++, owner, action, null, null));

    internal void ScheduleDestroy(SceneObject target, float seconds) =>
        _entries.Add(new Entry(Now + Math.Max(0, seconds), _sequence++, null, null, target, null));

    internal void ScheduleDestroy(Component target, float seconds) =>
        _entries.Add(new Entry(Now + Math.Max(0, seconds), _sequence++, null, null, null, target));

    /// <summary>Drops every timed call of <paramref name="owner"/>.</summary>
    /// <remarks>Runs for every destroyed component, so it allocates nothing (no closure) and keeps the order of the rest.</remarks>
    internal void Cancel(Component owner)
    {
        // Compacts in place: cancelling A in A, B, A moves B to slot 0 and cuts the last two.
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner != owner)
            {
                _entries[kept++] = e;
            }
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    /// <summary>Runs what is due, in due-time order (ties in scheduling order).</summary>
    internal void RunDue(Engine engine)
    {
        if (_entries.Count == 0)
        {
            return;
        }

        _due.Clear();
        // Backwards, so that RemoveAt shifts only entries already checked.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Due <= Now + 1e-5f)
            {
                _due.Add(_entries[i]);
                _entries.RemoveAt(i);
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        // List.Sort is not stable, so the sequence number must decide ties.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in _due)
        {
            if (e.Owner != null)
            {
                // Checked again here because an earlier call of this batch may have destroyed the
                // owner, and Cancel searches only _entries.
                if (!e.Owner.IsDestroyed && e.Owner.gameObject is { IsDestroyed: false })
                {
                    engine.RunGuarded(e.Action!, e.Owner);
                }
            }
            else if (e.TargetObject != null)
            {
                engine.Destroy(e.TargetObject);
            }
            else if (e.TargetComponent != null)
            {
                engine.Destroy(e.TargetComponent);
            }
        }

        _due.Clear();
    }

    internal void Clear() => _entries.Clear();

    /// <summary>
    /// Owner comes with Action; otherwise just one of the two targets is set.
    /// </summary>
    private readonly record struct Entry(float Due, long Sequence, Component? Owner, Action? Action, SceneObject? TargetObject, Component? TargetComponent);
}
