using PicQuiz.Platform.Core;

namespace PicQuiz;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        ProgramConsole.Prepare(CommandLine.WritesForUser(args));
        // Only the pack command shows progress; nothing else asks the console anything on the way to the window.
        var terminal = args.Length > 0 && args[0] == "pack" && !ProgramConsole.ErrorIsRedirected;
        return App.Run(args, terminal);
    }
}
