using PicQuiz.Platform.Core;

namespace PicQuiz;

internal static class Program
{
    /// <summary>
    /// Hands the console to the program: everything it prints for the user (usage, help, version, dumps, check
    /// results) goes to these two writers, and the log writes its own copy of its lines to standard error.
    /// </summary>
#pragma warning disable RS0030 // The program's output reaches the console here and nowhere else.
    private static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        // Only the pack command shows progress; nothing else asks the console anything on the way to the window.
        var terminal = args.Length > 0 && args[0] == "pack" && !Console.IsErrorRedirected;
        return App.Run(args, terminal);
    }
#pragma warning restore RS0030
}
