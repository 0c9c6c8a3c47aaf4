namespace PicQuiz;

/// <summary>
/// The console, for the program's own output (usage, help, version, dumps, check results, pack progress): the
/// one place of the executable that reaches it; the log writes its own copy of its lines to standard error.
/// Each writer is only asked for when first written to, as setting them up takes several milliseconds.
/// </summary>
#pragma warning disable RS0030 // The program's output reaches the console here and nowhere else.
internal static class ProgramConsole
{
    public static TextWriter Out => Console.Out;

    public static TextWriter Error => Console.Error;

    /// <summary>True when standard error goes to a file or a pipe rather than a terminal.</summary>
    public static bool ErrorIsRedirected => Console.IsErrorRedirected;
}
#pragma warning restore RS0030
