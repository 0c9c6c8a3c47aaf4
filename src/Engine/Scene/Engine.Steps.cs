using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Scene;

/// <summary>Running the components' steps, each guarded so one failing component does not stop the frame.</summary>
public sealed partial class Engine
{
    /// <summary>The component steps run through <see cref="RunStep"/>.</summary>
    private enum Step
    {
        Awake,
        Start,
        OnGui,
        OnDestroy,
    }
    /// <summary>Runs an action of a component, logging instead of throwing when it fails.</summary>
    internal void RunGuarded(Action action, Component? owner)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportFailure(ex, owner);
        }
    }

    private void ReportFailure(Exception ex, Component? owner)
    {
        var where = owner != null ? $"{owner.GetType().Name} on '{owner.gameObject?.PathFromRoot()}'" : "a queued action";
        Log.Error($"{where} failed: {ex.GetType().Name}: {ex.Message}");
        StepFailed?.Invoke(ex);
    }

    /// <summary>
    /// Runs one step of a component as <see cref="RunGuarded"/> does, without making a delegate for it: a reload
    /// runs the creation, scene-start and destruction steps of every object, and a delegate each was the largest
    /// part of a reload's garbage.
    /// </summary>
    private void RunStep(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake:
                    c.Awake();
                    break;
                case Step.Start:
                    c.Start();
                    break;
                case Step.OnGui:
                    c.OnGui();
                    break;
                default:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            ReportFailure(ex, c);
        }
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0)
        {
            return;
        }

        // One pass picks the components that start now (in creation order) and keeps the rest waiting;
        // destroyed and already started ones are dropped. Removing the starters one by one instead would
        // move the whole list once per starter, which after a reload is hundreds of times.
        _startingNow.Clear();
        var kept = 0;
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }

            if (c.Awoken && c.enabled && c.gameObject.ActiveInHierarchy)
            {
                _startingNow.Add(c);
                continue;
            }

            _toStart[kept++] = c;
        }

        _toStart.RemoveRange(kept, _toStart.Count - kept);
        if (_startingNow.Count == 0)
        {
            return;
        }

        foreach (var c in _startingNow)
        {
            if (!c.IsDestroyed && !c.Started)
            {
                c.Started = true;
                RunStep(c, Step.Start);
            }
        }

        _startingNow.Clear();
    }

    /// <summary>
    /// The components whose class has a per-frame step, in the order they were made: a frame runs the steps
    /// without visiting the components (most of a large scene's) that have none.
    /// </summary>
    private readonly List<Component> _updating = [];

    private void RunUpdates()
    {
        // Components made during this loop start next frame; the count is fixed up front.
        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updating[i];
            if (c.IsDestroyed || !c.Started || !c.enabled || !c.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                c.Update();
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on '{c.gameObject.PathFromRoot()}' failed: {ex.GetType().Name}: {ex.Message}");
                StepFailed?.Invoke(ex);
            }
        }
    }
}
