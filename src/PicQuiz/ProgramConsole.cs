using System.Text;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Raylib;

namespace PicQuiz;

/// <summary>
/// The console, for the program's own output (usage, help, version, dumps, check results, pack progress): the
/// one place of the executable that reaches it; the log writes its own copy of its lines to standard error.
/// Everything written there is UTF-8 on every system, to a terminal, a pipe or a file, whatever the system's
/// code page or locale says; only a Windows console window is written in its own terms (as text, which shows
/// every letter there without changing the console's code page for the shell).
/// </summary>
#pragma warning disable RS0030 // The program's output reaches the console here and nowhere else.
#pragma warning disable CA2000 // The console's writers live as long as the process.
internal static class ProgramConsole
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static TextWriter Out => Console.Out;

    public static TextWriter Error => Console.Error;

    /// <summary>True when standard error goes to a file or a pipe rather than a terminal.</summary>
    public static bool ErrorIsRedirected => Console.IsErrorRedirected;

    /// <summary>
    /// Sets the console up for this run, before anything is written: a command that writes for the user
    /// (<paramref name="forUser"/>) joins the console of the shell it was started from, on Windows (see
    /// <see cref="WindowsConsole"/>); standard output and error are made to write UTF-8.
    /// </summary>
    public static void Prepare(bool forUser)
    {
        if (SystemRules.IsWindows)
        {
            if (forUser)
            {
                _ = WindowsConsole.AttachToParent();
            }

            // Text to a console window goes through the console's own text calls with this encoding, and the
            // console's code page stays as the shell had it; a file or pipe gets UTF-8 below instead.
            Console.OutputEncoding = Encoding.Unicode;
            if (Console.IsOutputRedirected)
            {
                Console.SetOut(Utf8Writer(Console.OpenStandardOutput()));
            }

            if (Console.IsErrorRedirected)
            {
                Console.SetError(Utf8Writer(Console.OpenStandardError()));
            }

            return;
        }

        // Elsewhere terminals take UTF-8, and a locale that names another character set does not change what a
        // file of dumped preferences holds.
        Console.SetOut(Utf8Writer(Console.OpenStandardOutput()));
        Console.SetError(Utf8Writer(Console.OpenStandardError()));
    }

    private static StreamWriter Utf8Writer(Stream stream) => new(stream, Utf8) { AutoFlush = true };
}
#pragma warning restore CA2000
#pragma warning restore RS0030
