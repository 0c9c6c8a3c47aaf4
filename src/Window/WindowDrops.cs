using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The files and folders dropped on the window from a file manager (on Linux through the X drag-and-drop
/// protocol, on Windows and macOS through their own), as raylib collects them while it polls the window.
/// </summary>
internal static class WindowDrops
{
    /// <summary>The paths dropped since the last poll; empty when nothing was. Runs on the window's thread.</summary>
    public static unsafe List<string> Take()
    {
        var paths = new List<string>();
        if (!RL.IsFileDropped())
        {
            return paths;
        }

        var list = RL.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path)
                {
                    paths.Add(path);
                }
            }
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }

        return paths;
    }
}
