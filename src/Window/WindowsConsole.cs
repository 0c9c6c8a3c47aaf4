using System.Runtime.InteropServices;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The console of the shell that started the program, on Windows. The game is a windowed program there, which
/// the system starts with no console (none opens beside the game's window when it is started from Explorer); a
/// command that writes for the user (help, version, dumps, checks, pack progress) joins the console of the
/// shell it was typed in, so its output shows there.
/// </summary>
public static class WindowsConsole
{
    private const uint ParentProcess = unchecked((uint)-1);

    /// <summary>
    /// Joins the console of the parent process, on Windows, when standard output or error has nowhere to go;
    /// false when there is none to join (started from Explorer, or not Windows). Call before anything is written
    /// to the console: the console's writers take their handles when they are made.
    /// </summary>
    public static bool AttachToParent() => OperatingSystem.IsWindows() && AttachConsole(ParentProcess);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(uint processId);
}
