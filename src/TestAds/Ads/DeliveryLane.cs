using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Ads;

/// <summary>
/// Delivers one ad's notifications from thread-pool threads, one after another in the order they were posted,
/// each after its own small delay. Different lanes run at the same time.
/// </summary>
internal sealed class DeliveryLane
{
    private readonly DeliveryTracker _tracker;
    private readonly Queue<(Action Action, int DelayMs)> _queue = new();
    private bool _draining;

    public DeliveryLane(DeliveryTracker tracker)
    {
        _tracker = tracker;
    }

    public void Post(Action action, int delayMs)
    {
        _tracker.Begin();
        bool start;
        lock (_queue)
        {
            _queue.Enqueue((action, delayMs));
            start = !_draining;
            _draining = true;
        }

        if (start)
        {
            // The queued work carries the caller's execution context, so its log lines go to the run of the game that made the network.
            ThreadPool.QueueUserWorkItem(static lane => lane.Drain(), this, preferLocal: false);
        }
    }

    private void Drain()
    {
        while (true)
        {
            (Action Action, int DelayMs) item;
            lock (_queue)
            {
                if (_queue.Count == 0)
                {
                    _draining = false;
                    return;
                }

                item = _queue.Dequeue();
            }

            try
            {
                if (item.DelayMs > 0)
                {
                    Thread.Sleep(item.DelayMs);
                }
                else
                {
                    Thread.Yield();
                }

                if (!_tracker.Stopped)
                {
                    item.Action();
                }
            }
            catch (Exception ex)
            {
                Log.Error($"ad network: a notification handler failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                _tracker.End();
            }
        }
    }
}
