namespace PicQuiz.Platform.Scene;

/// <summary>
/// Actions handed over from other threads, run in order on the main loop at the start of the next frame.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = [];
    private List<Action> _running = [];

    public void Enqueue(Action action)
    {
        lock (_gate)
        {
            _pending.Add(action);
        }
    }

    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    internal void RunAll(Engine engine)
    {
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            (_pending, _running) = (_running, _pending);
        }

        foreach (var action in _running)
        {
            engine.RunGuarded(action, null);
        }

        _running.Clear();
    }
}
