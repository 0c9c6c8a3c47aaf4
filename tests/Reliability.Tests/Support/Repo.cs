namespace PicQuiz.Reliability.Tests.Support;

/// <summary>Where the repository, its assets and the built game are.</summary>
internal static class Repo
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "PicQuiz.sln")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
        }
    }

    public static string Assets => System.IO.Path.Combine(Root, "assets");

    /// <summary>The game's entry assembly, built with the same configuration and framework as these tests.</summary>
    public static string GameDll
    {
        get
        {
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            var framework = output.Name;
            var configuration = output.Parent!.Name;
            var dll = System.IO.Path.Combine(Root, "src", "PicQuiz", "bin", configuration, framework, "PicQuiz.dll");
            if (!File.Exists(dll))
            {
                throw new InvalidOperationException($"the game was not built at {dll}");
            }

            return dll;
        }
    }

    /// <summary>The dotnet host that runs these tests (the same SDK runs the game).</summary>
    public static string DotnetHost
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
        }
    }
}
