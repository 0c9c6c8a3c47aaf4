using System.Diagnostics;

namespace PicQuiz.Platform.Core;

/// <summary>
/// Opens http, https and mailto links with the desktop's opener, started with an argument list (never a shell).
/// Links with any other scheme are logged and not opened.
/// </summary>
public sealed class SafeLinkOpener : ILinkOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>Links asked for so far, opened or not (for the log and for tests).</summary>
    public List<string> Requested { get; } = [];

    /// <summary>When false, allowed links are only logged (headless runs and tests).</summary>
    public bool Launch { get; set; } = true;

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !url.Any(char.IsControl);

    public void Open(string url)
    {
        Requested.Add(url);
        if (!IsAllowed(url))
        {
            Log.Info($"link not opened (only http, https and mailto links are opened): {url}");
            return;
        }

        Log.Info($"opening link: {url}");
        if (!Launch)
        {
            return;
        }

        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else if (OperatingSystem.IsMacOS())
            {
                psi.FileName = "open";
            }
            else
            {
                psi.FileName = "xdg-open";
            }

            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"could not open link {url}: {ex.Message}");
        }
    }
}
