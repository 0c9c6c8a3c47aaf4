using System.Diagnostics;

namespace PicQuiz.Platform.Core;

/// <summary>
/// Opens http, https and mailto links with the desktop's opener of <see cref="Host"/>, started with an argument
/// list (never a shell; see <see cref="SystemRules.LinkCommandFor"/>). Links with any other scheme are logged and
/// not opened.
/// </summary>
public sealed class SafeLinkOpener : ILinkOpener
{
    /// <summary>Links asked for so far, opened or not (for the log and for tests).</summary>
    public List<string> Requested { get; } = [];

    /// <summary>When false, allowed links are only logged (headless runs and tests).</summary>
    public bool Launch { get; set; } = true;

    /// <summary>Whose desktop opener is started (the game gives the system it runs on).</summary>
    public HostSystem Host { get; init; } = SystemRules.Running;

    public static bool IsAllowed(string url) => SystemRules.IsOpenableLink(url);

    public void Open(string url)
    {
        Requested.Add(url);
        var command = SystemRules.LinkCommandFor(Host, url);
        if (command == null)
        {
            Log.Info($"link not opened (only http, https and mailto links are opened): {url}");
            return;
        }

        Log.Info($"opening link: {url}");
        if (!Launch)
        {
            return;
        }

        // The one place the game starts a program: the desktop's opener, with the link as its one argument.
#pragma warning disable RS0030 // Starting the opener with an argument list and no shell is what the banned list leaves to this class.
        try
        {
            var psi = new ProcessStartInfo { FileName = command.Program, UseShellExecute = false };
            foreach (var arg in command.Args)
            {
                psi.ArgumentList.Add(arg);
            }

            using var p = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"could not open link {url}: {ex.Message}");
        }
#pragma warning restore RS0030
    }
}
