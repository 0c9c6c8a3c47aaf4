using PicQuiz.Platform.Core;

namespace PicQuiz;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        return App.Run(args, new DeferredWriter(static () => Console.Out), new DeferredWriter(static () => Console.Error));
    }
}
