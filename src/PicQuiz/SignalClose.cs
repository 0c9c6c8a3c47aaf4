using System.Runtime.InteropServices;
using PicQuiz.Platform.Scene;

namespace PicQuiz;

/// <summary>
/// Ctrl+C in the terminal (SIGINT), the desktop's logging out (SIGTERM) and the closing of the terminal the game
/// was started from (SIGHUP; on Windows the runtime turns the closing of an attached console into it) close the
/// game as closing its window does: the frame loop ends after the frame, the window's size and place are saved
/// and the store is closed. The exit code is 130 for SIGINT, as shells expect of a program stopped by Ctrl+C, and
/// 0 otherwise. A second signal while the first is being handled ends the process at once, as usual.
/// </summary>
internal sealed class SignalClose : IDisposable
{
    /// <summary>What a shell reports for a program ended by SIGINT (128 + 2).</summary>
    public const int InterruptedExitCode = 130;

    private readonly PosixSignalRegistration _terminate;
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _hangUp;
    private int _heard;

    private SignalClose(Engine engine)
    {
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Close(c, engine, 0));
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Close(c, engine, InterruptedExitCode));
        _hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Close(c, engine, 0));
    }

    public static SignalClose Register(Engine engine) => new(engine);

    public void Dispose()
    {
        _terminate.Dispose();
        _interrupt.Dispose();
        _hangUp.Dispose();
    }

    private void Close(PosixSignalContext context, Engine engine, int exitCode)
    {
        if (Interlocked.Exchange(ref _heard, 1) != 0)
        {
            return;
        }

        // Signals come on a thread of their own; the game quits from its main loop.
        context.Cancel = true;
        engine.MainLoop.Enqueue(() => engine.Quit(exitCode));
    }
}
