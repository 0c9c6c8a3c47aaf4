namespace PicQuiz.Reliability.Tests.Support;

/// <summary>A theory that runs the game under strace to inject faults into its system calls; skipped where strace is missing.</summary>
public sealed class StraceTheoryAttribute : TheoryAttribute
{
    public StraceTheoryAttribute()
    {
        if (Strace == null)
        {
            Skip = "strace is not installed (apt-get install strace); the injected faults need it";
        }
    }

    /// <summary>strace on the search path of a Linux machine, or null.</summary>
    public static string? Strace =>
        !OperatingSystem.IsLinux()
            ? null
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(dir => Path.Combine(dir, "strace"))
                .FirstOrDefault(File.Exists);
}
