using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// A window whose opening has started before its options are known (see <see cref="RaylibBackend.StartOpening"/>):
/// the opening thread starts the window system, then waits for the options to make the window.
/// </summary>
public sealed class WindowStart : IDisposable
{
    private readonly TaskCompletionSource<(RaylibOptions, string)> _options = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WindowOpening? _opening;
    private bool _given;

    internal WindowStart()
    {
        if (WindowOpening.Supported())
        {
            StartupTrace.Mark("opening the window");
            _opening = WindowOpening.Start(() =>
            {
                RaylibBackend.OpenWindow(() => _options.Task.GetAwaiter().GetResult());
                StartupTrace.Mark("window made (opening thread)");
            });
        }
    }

    /// <summary>Gives the opening its options; returns the opening under way, or null where the window opens on the drawing thread.</summary>
    internal WindowOpening? Give(RaylibOptions options)
    {
        if (_given)
        {
            throw new InvalidOperationException("the window's options were given already");
        }

        // Read here, where nothing can have changed it yet: the opening thread changes it once it has these.
        _given = true;
        _options.SetResult((options, Directory.GetCurrentDirectory()));
        var opening = _opening;
        _opening = null;
        return opening;
    }

    /// <summary>Stops an opening that was never given its options: the opening thread ends without a window.</summary>
    public void Dispose()
    {
        if (!_given)
        {
            _given = true;
            _options.TrySetCanceled();
        }
    }
}
