using System.Runtime.Versioning;

namespace PicQuiz.Platform.Core;

/// <summary>
/// What the game does by the rules of the operating system it runs on: where progress is kept, how a link is
/// handed to the desktop, when two paths name one folder, and how a lock held by another process shows. The
/// system is given wherever a rule can be, so the rules of every system can be tried on any machine;
/// <see cref="Running"/> and <see cref="IsWindows"/> are the one place that asks which system this is.
/// </summary>
public static class SystemRules
{
    private static readonly string[] LinkSchemes = ["http", "https", "mailto"];

    /// <summary>The system this process runs on; anything other than Windows and macOS follows the Linux rules.</summary>
    public static HostSystem Running =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// Whether this process runs on Windows, whose files have no Unix modes: the owner-only modes the game gives
    /// its files and folders elsewhere apply only when this is false. The platform analyzer takes it as a check of
    /// the system, like <see cref="OperatingSystem.IsWindows"/>.
    /// </summary>
    [SupportedOSPlatformGuard("windows")]
    public static bool IsWindows => OperatingSystem.IsWindows();

    /// <summary>
    /// How two paths are compared on <paramref name="system"/>: ignoring case on Windows and macOS, whose file
    /// systems are case-insensitive by default, and exactly on Linux, where two names that differ in case are two
    /// files. A path that lies inside a folder, or is that folder, by this rule does so on the disk.
    /// </summary>
    public static StringComparison PathComparison(HostSystem system) =>
        system is HostSystem.Windows or HostSystem.MacOS ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Whether opening a file failed with <paramref name="errorCode"/> (the exception's HResult) because another
    /// process holds the file's lock: a sharing or lock violation (32, 33) on Windows; on the others the runtime
    /// passes on flock's "would block" (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    /// </summary>
    public static bool IsLockConflict(HostSystem system, int errorCode) => system switch
    {
        HostSystem.Windows => (errorCode & 0xFFFF) is 32 or 33,
        HostSystem.MacOS => errorCode == 35,
        _ => errorCode == 11,
    };

    /// <summary>The flag of the C library's open that closes the descriptor in a started program (O_CLOEXEC); 0 on Windows.</summary>
    public static int OpenCloseOnExec(HostSystem system) => system switch
    {
        HostSystem.Windows => 0,
        HostSystem.MacOS => 0x1000000,
        _ => 0x80000,
    };

    /// <summary>The data directory on this machine: its environment, and its folders created where missing.</summary>
    public static string DataDirectory(HostSystem system) =>
        DataDirectory(system, Environment.GetEnvironmentVariable, static f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.Create));

    /// <summary>
    /// The data directory: <c>%APPDATA%\PicQuiz</c> on Windows, <c>~/Library/Application Support/PicQuiz</c> on
    /// macOS, and <c>$XDG_DATA_HOME/picquiz</c> (when it is an absolute path) or <c>~/.local/share/picquiz</c>
    /// elsewhere. A missing home or profile folder falls back to the local application data folder.
    /// </summary>
    /// <param name="system">Whose rules to follow.</param>
    /// <param name="variable">Reads an environment variable (null when unset).</param>
    /// <param name="folder">The path of a special folder ("" when there is none).</param>
    public static string DataDirectory(HostSystem system, Func<string, string?> variable, Func<Environment.SpecialFolder, string> folder)
    {
        ArgumentNullException.ThrowIfNull(variable);
        ArgumentNullException.ThrowIfNull(folder);
        switch (system)
        {
            case HostSystem.Windows:
                return Join(system, First(folder, Environment.SpecialFolder.ApplicationData), "PicQuiz");
            case HostSystem.MacOS:
                var home = folder(Environment.SpecialFolder.UserProfile);
                return string.IsNullOrEmpty(home)
                    ? Join(system, folder(Environment.SpecialFolder.LocalApplicationData), "PicQuiz")
                    : Join(system, home, "Library", "Application Support", "PicQuiz");
            default:
                var xdg = variable("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/')
                {
                    return Join(system, xdg, "picquiz");
                }

                var user = folder(Environment.SpecialFolder.UserProfile);
                return string.IsNullOrEmpty(user)
                    ? Join(system, folder(Environment.SpecialFolder.LocalApplicationData), "picquiz")
                    : Join(system, user, ".local", "share", "picquiz");
        }
    }

    /// <summary>
    /// The assets folder that came with the game whose program is in <paramref name="programDirectory"/>: on
    /// macOS, inside an app bundle, the bundle's <c>Contents/Resources/assets</c> (the program is in
    /// <c>Contents/MacOS</c>, which holds code only, so the bundle can be signed); elsewhere, and for a build
    /// outside a bundle, the <c>assets</c> folder beside the program.
    /// </summary>
    /// <param name="system">Whose rules to follow.</param>
    /// <param name="programDirectory">The program's folder.</param>
    /// <param name="exists">Whether a folder exists.</param>
    public static string BundledAssets(HostSystem system, string programDirectory, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(programDirectory);
        ArgumentNullException.ThrowIfNull(exists);
        if (system == HostSystem.MacOS)
        {
            var contents = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(programDirectory));
            if (contents != null && Path.GetFileName(Path.TrimEndingDirectorySeparator(programDirectory)) == "MacOS")
            {
                var resources = Path.Combine(contents, "Resources", "assets");
                if (exists(resources))
                {
                    return resources;
                }
            }
        }

        return Path.Combine(programDirectory, "assets");
    }

    /// <summary>Where this machine keeps the game's own log of its runs: its environment, and its folders created where missing.</summary>
    public static string LogDirectory(HostSystem system) =>
        LogDirectory(system, Environment.GetEnvironmentVariable, static f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.Create));

    /// <summary>
    /// Where the game keeps the log of its last runs, for a player to attach to a report: the system's usual
    /// place for an application's logs and state, <c>%LOCALAPPDATA%\PicQuiz</c> on Windows,
    /// <c>~/Library/Logs/PicQuiz</c> on macOS, and <c>$XDG_STATE_HOME/picquiz</c> (when it is an absolute path)
    /// or <c>~/.local/state/picquiz</c> elsewhere. A missing home folder falls back to the local application
    /// data folder.
    /// </summary>
    /// <param name="system">Whose rules to follow.</param>
    /// <param name="variable">Reads an environment variable (null when unset).</param>
    /// <param name="folder">The path of a special folder ("" when there is none).</param>
    public static string LogDirectory(HostSystem system, Func<string, string?> variable, Func<Environment.SpecialFolder, string> folder)
    {
        ArgumentNullException.ThrowIfNull(variable);
        ArgumentNullException.ThrowIfNull(folder);
        switch (system)
        {
            case HostSystem.Windows:
                return Join(system, folder(Environment.SpecialFolder.LocalApplicationData), "PicQuiz");
            case HostSystem.MacOS:
                var home = folder(Environment.SpecialFolder.UserProfile);
                return string.IsNullOrEmpty(home)
                    ? Join(system, folder(Environment.SpecialFolder.LocalApplicationData), "PicQuiz")
                    : Join(system, home, "Library", "Logs", "PicQuiz");
            default:
                var xdg = variable("XDG_STATE_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/')
                {
                    return Join(system, xdg, "picquiz");
                }

                var user = folder(Environment.SpecialFolder.UserProfile);
                return string.IsNullOrEmpty(user)
                    ? Join(system, folder(Environment.SpecialFolder.LocalApplicationData), "picquiz")
                    : Join(system, user, ".local", "state", "picquiz");
        }
    }

    /// <summary>Whether a link may be handed to the desktop: an absolute http, https or mailto link with no control characters.</summary>
    public static bool IsOpenableLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && LinkSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !url.Any(char.IsControl);

    /// <summary>
    /// How a link is opened: on Windows by the shell's URL handler (url.dll through rundll32), on macOS by
    /// <c>open</c>, elsewhere by <c>xdg-open</c>; the link is always one argument of its own, never part of a
    /// command text. Null for a link that may not be opened (see <see cref="IsOpenableLink"/>).
    /// </summary>
    public static LinkCommand? LinkCommandFor(HostSystem system, string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsOpenableLink(url))
        {
            return null;
        }

        return system switch
        {
            // A Windows program gets its arguments as one text that it splits itself, and the URL handler takes the
            // rest of rundll32's text as it is: the escaped form of the link has no space or quote in it.
            HostSystem.Windows => new LinkCommand("rundll32", ["url.dll,FileProtocolHandler", new Uri(url).AbsoluteUri]),
            HostSystem.MacOS => new LinkCommand("open", [url]),
            _ => new LinkCommand("xdg-open", [url]),
        };
    }

    private static string First(Func<Environment.SpecialFolder, string> folder, Environment.SpecialFolder wanted)
    {
        var path = folder(wanted);
        return string.IsNullOrEmpty(path) ? folder(Environment.SpecialFolder.LocalApplicationData) : path;
    }

    /// <summary>Joins path parts with the separator of <paramref name="system"/>, whatever system this runs on.</summary>
    private static string Join(HostSystem system, string root, params string[] parts)
    {
        var separator = system == HostSystem.Windows ? '\\' : '/';
        var path = root.Length > 1 ? root.TrimEnd('/', separator) : root;
        foreach (var part in parts)
        {
            path = path.Length == 0 || path[^1] == separator ? path + part : path + separator + part;
        }

        return path;
    }
}
