using System.Diagnostics;
using System.Globalization;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>
/// A small memory-backed file system mounted on a directory of its own, to run out of space or be made
/// read-only for real. Mounting needs root; <see cref="TryMount"/> returns null where it is not allowed.
/// </summary>
internal sealed class Tmpfs : IDisposable
{
    private Tmpfs(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public static Tmpfs? TryMount(string path, long bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", "size=" + bytes.ToString(CultureInfo.InvariantCulture) + ",mode=0700", "tmpfs", path) ? new Tmpfs(path) : null;
    }

    /// <summary>Makes the mounted file system read-only (for root too).</summary>
    public bool MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    public bool MakeWritable() => Run("mount", "-o", "remount,rw", Path);

    /// <summary>Writes a file until the file system is full; returns the bytes written.</summary>
    public long Fill(string name = "filler")
    {
        var written = 0L;
        var block = new byte[4096];
        try
        {
            using var f = new FileStream(System.IO.Path.Combine(Path, name), FileMode.Append, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
            while (true)
            {
                f.Write(block);
                f.Flush(true);
                written += block.Length;
            }
        }
        catch (IOException)
        {
            // No space left: that is the point.
        }

        return written;
    }

    public void Dispose() => Run("umount", "-l", Path);

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start);
            if (p == null)
            {
                return false;
            }

            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
