namespace PicQuiz.TestSupport;

/// <summary>Places in the repository the tests run from.</summary>
public static class Repository
{
    /// <summary>The folder that holds PicQuiz.sln, found upwards from the tests' output folder.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PicQuiz.sln")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
        }
    }

    /// <summary>The bundled content.</summary>
    public static string Assets => Path.Combine(Root, "assets");
}
