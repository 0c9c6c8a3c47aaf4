using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// A window whose opening has started before its options are known (see <see cref="RaylibBackend.StartOpening"/>):
/// the opening thread starts the window system, then waits for the options to make the window.
/// </summary>
public sealed class WindowStart : IDisposable
{
    private readonly TaskCompletionSource<RaylibOptions> _given = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WindowOpening? _opening;

    internal WindowStart()
    {
        if (WindowOpening.Supported())
        {
            StartupTrace.Mark("opening the window");
            _opening = WindowOpening.Start(() =>
            {
                RaylibBackend.OpenWindow(() => _given.Task.GetAwaiter().GetResult());
                StartupTrace.Mark("window made (opening thread)");
            });
        }
    }

    /// <summary>The options given, or null before they are.</summary>
    internal RaylibOptions? Options { get; private set; }

    /// <summary>
    /// Gives the opening its options; the window is made with them. Relative paths must have been resolved:
    /// the working directory changes while the window is made.
    /// </summary>
    public void Give(RaylibOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Options != null || _given.Task.IsCompleted)
        {
            throw new InvalidOperationException("the window's options were given already, or its opening was stopped");
        }

        Options = options;

        _given.SetResult(options);
    }

    /// <summary>The opening under way, handed over once; null where the window opens on the drawing thread.</summary>
    internal WindowOpening? TakeOpening()
    {
        var opening = _opening;
        _opening = null;
        return opening;
    }

    /// <summary>Stops an opening that was never given its options: the opening thread ends without a window.</summary>
    public void Dispose() => _given.TrySetCanceled();
}
