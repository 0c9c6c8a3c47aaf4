/*
 * Creates a uniquely named directory under the system temp path and deletes it on disposal,
 * swallowing I/O and access errors there.
 */
namespace PicQuiz.Reliability.Tests.Support;

/// <summary>A fresh directory for one test, removed afterwards (also when the test made parts of it read-only).</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "picquiz-rel-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the path; nothing is created on disk.
    /// </summary>
    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // The enumeration leaves out Path itself, hence the Prepend; on Unix, removing an
                // entry needs write and execute permission on its parent directory.
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                {
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }

            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
