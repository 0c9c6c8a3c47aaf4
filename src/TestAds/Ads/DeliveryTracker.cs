using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Ads;

/// <summary>
/// Counts the notifications handed to thread-pool threads that have not run yet, so a test can wait for
/// them, and lets the network stop delivering once it is shut down.
/// </summary>
internal sealed class DeliveryTracker
{
    private readonly object _gate = new();
    private int _inFlight;
    private volatile bool _stopped;

    public bool Stopped => _stopped;

    public int InFlight
    {
        get
        {
            lock (_gate)
            {
                return _inFlight;
            }
        }
    }

    public void Stop() => _stopped = true;

    public void Begin()
    {
        lock (_gate)
        {
            _inFlight++;
        }
    }

    public void End()
    {
        lock (_gate)
        {
            _inFlight--;
            if (_inFlight == 0)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Blocks until nothing is in flight; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }
}
