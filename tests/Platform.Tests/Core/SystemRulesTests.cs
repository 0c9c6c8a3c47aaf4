/*
 * Checks the choices SystemRules makes for Windows, macOS and Linux: data, log and asset folders,
 * the command that opens a link, path comparison and lock errors. The system is passed as an
 * argument, and environment variables, special folders and directory checks come in as delegates,
 * so the cases for all three systems run on any machine. The fakes answer "/wrong" or an empty
 * string for anything a rule should not rely on, which makes a wrong lookup show in the resulting
 * path.
 */
using PicQuiz.Platform.Core;
using Folder = System.Environment.SpecialFolder;

namespace PicQuiz.Platform.Tests.Core;

/// <summary>The rules each operating system gets, tried on this machine with the system and its folders given.</summary>
public sealed class SystemRulesTests
{
    /// <summary>
    /// Only Linux reads XDG_DATA_HOME, and only an absolute path counts: an empty or relative value
    /// falls back to .local/share under the home folder. A folder that already ends in a separator,
    /// such as the root "/", must not get a second one.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Windows, null, @"C:\Users\Ana\AppData\Roaming", @"C:\Users\Ana\AppData\Roaming\PicQuiz")]
    [InlineData(HostSystem.Windows, "/ignored", @"D:\Profiles\Ana\Roaming\", @"D:\Profiles\Ana\Roaming\PicQuiz")]
    [InlineData(HostSystem.MacOS, "/ignored", "/Users/ana", "/Users/ana/Library/Application Support/PicQuiz")]
    [InlineData(HostSystem.Linux, null, "/home/ana", "/home/ana/.local/share/picquiz")]
    [InlineData(HostSystem.Linux, "/srv/data", "/home/ana", "/srv/data/picquiz")]
    [InlineData(HostSystem.Linux, "relative/data", "/home/ana", "/home/ana/.local/share/picquiz")]
    [InlineData(HostSystem.Linux, "", "/", "/.local/share/picquiz")]
    public void The_data_directory_follows_the_rules_of_the_system(HostSystem system, string? xdgDataHome, string folder, string expected)
    {
        var asked = new List<Folder>();
        string Folder(Folder f)
        {
            asked.Add(f);
            // Both folders get the same answer, so the path alone can't show which one was asked
            // for; the recorded list does that. In this method the plain name Folder in an
            // expression means the local function, so the enum is written out in full.
            return f is Environment.SpecialFolder.ApplicationData or Environment.SpecialFolder.UserProfile ? folder : "/wrong";
        }

        var dir = SystemRules.DataDirectory(system, name => name == "XDG_DATA_HOME" ? xdgDataHome : "/wrong", Folder);

        Assert.Equal(expected, dir);
        var own = system == HostSystem.Windows ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.UserProfile;
        // The list may be empty, as when XDG_DATA_HOME settles the answer alone. The rule is that
        // no folder but the system's own is asked for.
        Assert.All(asked, f => Assert.Equal(own, f));
    }

    /// <summary>
    /// The bundle's folder is chosen only on macOS, from a program directory inside Contents/MacOS,
    /// and when the resources exist. Contents/MacOS/ then leads to its sibling
    /// Contents/Resources/assets, with or without the trailing slash. If one condition fails, the
    /// answer is assets beside the program, as for a Linux folder that merely happens to be called
    /// MacOS.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.MacOS, "/Applications/PicQuiz.app/Contents/MacOS/", true, "/Applications/PicQuiz.app/Contents/Resources/assets")]
    [InlineData(HostSystem.MacOS, "/Applications/PicQuiz.app/Contents/MacOS", true, "/Applications/PicQuiz.app/Contents/Resources/assets")]
    [InlineData(HostSystem.MacOS, "/Applications/PicQuiz.app/Contents/MacOS/", false, "/Applications/PicQuiz.app/Contents/MacOS/assets")]
    [InlineData(HostSystem.MacOS, "/Users/ana/picquiz/", true, "/Users/ana/picquiz/assets")]
    [InlineData(HostSystem.Linux, "/opt/picquiz/MacOS/", true, "/opt/picquiz/MacOS/assets")]
    public void The_bundled_assets_are_in_the_app_bundle_s_resources_on_macOS_and_beside_the_program_elsewhere(HostSystem system, string programDirectory, bool resourcesExist, string expected)
    {
        // The fake check says yes only to a path ending in the bundle's resources folder, so a
        // rule that probes some other place gets no.
        var dir = SystemRules.BundledAssets(system, programDirectory, d => resourcesExist && d.EndsWith("/Contents/Resources/assets", StringComparison.Ordinal));

        Assert.Equal(expected, dir);
    }

    /// <summary>
    /// Windows logs go under the local profile folder, while its data directory uses the roaming
    /// one. On Linux, XDG_STATE_HOME follows the same rule as the data variable: a relative value
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Windows, "/ignored", @"C:\Users\Ana\AppData\Local", @"C:\Users\Ana\AppData\Local\PicQuiz")]
    [InlineData(HostSystem.MacOS, "/ignored", "/Users/ana", "/Users/ana/Library/Logs/PicQuiz")]
    [InlineData(HostSystem.Linux, null, "/home/ana", "/home/ana/.local/state/picquiz")]
    [InlineData(HostSystem.Linux, "/srv/state", "/home/ana", "/srv/state/picquiz")]
    [InlineData(HostSystem.Linux, "relative/state", "/home/ana", "/home/ana/.local/state/picquiz")]
    public void The_log_of_the_last_runs_is_kept_where_the_system_keeps_logs(HostSystem system, string? xdgStateHome, string folder, string expected)
    {
        var own = system == HostSystem.Windows ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.UserProfile;
        var dir = SystemRules.LogDirectory(system, name => name == "XDG_STATE_HOME" ? xdgStateHome : "/wrong", f => f == own ? folder : "/wrong");

        Assert.Equal(expected, dir);
    }

    [Theory]
    [InlineData(HostSystem.Windows, @"C:\Users\Ana\AppData\Local\PicQuiz")]
    [InlineData(HostSystem.MacOS, @"/var/app/PicQuiz")]
    [InlineData(HostSystem.Linux, @"/var/app/picquiz")]
    public void Without_a_profile_or_home_folder_the_local_application_data_folder_holds_it(HostSystem system, string expected)
    {
        var local = system == HostSystem.Windows ? @"C:\Users\Ana\AppData\Local" : "/var/app";
        // An empty string is what .NET returns for a special folder that does not exist. The
        // fallback is already a data folder, so only the program's name is added: /var/app becomes
        // /var/app/picquiz on Linux, without .local/share between.
        var dir = SystemRules.DataDirectory(system, _ => null, f => f == Environment.SpecialFolder.LocalApplicationData ? local : "");

        Assert.Equal(expected, dir);
    }

    /// <summary>
    /// The expected arguments are joined with "|", which none of these links contains. Windows gets
    /// two arguments and an escaped link, so the space and quote in a b"c become a%20b%22c. The
    /// other systems get the link exactly as given, including an upper-case scheme.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Windows, "https://picquiz.example/like?x=1&y=2", "rundll32", "url.dll,FileProtocolHandler|https://picquiz.example/like?x=1&y=2")]
    [InlineData(HostSystem.Windows, "https://picquiz.example/a b\"c", "rundll32", "url.dll,FileProtocolHandler|https://picquiz.example/a%20b%22c")]
    [InlineData(HostSystem.Windows, "mailto:hello@picquiz.example", "rundll32", "url.dll,FileProtocolHandler|mailto:hello@picquiz.example")]
    [InlineData(HostSystem.MacOS, "https://picquiz.example/a b", "open", "https://picquiz.example/a b")]
    [InlineData(HostSystem.MacOS, "mailto:hello@picquiz.example", "open", "mailto:hello@picquiz.example")]
    [InlineData(HostSystem.Linux, "HTTP://PICQUIZ.EXAMPLE/", "xdg-open", "HTTP://PICQUIZ.EXAMPLE/")]
    public void A_link_is_one_argument_of_the_systems_opener(HostSystem system, string url, string program, string args)
    {
        var command = SystemRules.LinkCommandFor(system, url);

        Assert.NotNull(command);
        Assert.Equal(program, command.Program);
        Assert.Equal(args.Split('|'), command.Args);
    }

    [Theory]
    [InlineData(HostSystem.Windows, @"C:\Games\PicQuiz\assets", @"c:\games\picquiz\ASSETS", true)]
    [InlineData(HostSystem.MacOS, "/Users/ana/PicQuiz/Packs", "/users/ana/picquiz/packs", true)]
    [InlineData(HostSystem.Linux, "/home/ana/picquiz/packs", "/home/ana/picquiz/Packs", false)]
    [InlineData(HostSystem.Windows, @"C:\Packs\Birds", @"C:\Packs\Bird", false)]
    [InlineData(HostSystem.MacOS, "/Packs/Birds", "/Packs/Birds", true)]
    [InlineData(HostSystem.Linux, "/packs/birds", "/packs/birds", true)]
    public void Paths_differing_only_in_case_are_one_path_on_windows_and_macos(HostSystem system, string a, string b, bool same)
    {
        var comparison = SystemRules.PathComparison(system);

        Assert.Equal(same, string.Equals(a, b, comparison));
        // The same comparison must also work for asking whether a file lies in a folder. The
        // separator after the prefix matters: without it, a file in Birds would seem to lie in
        // Bird.
        Assert.Equal(same, (a + "/bird.png").StartsWith(b + "/", comparison));
    }

    /// <summary>
    /// The same number means different things on different systems: 11 is a held lock on Linux but
    /// not on macOS or Windows, and 35 is one on macOS but not on Linux. The unchecked casts are
    /// needed because those hex values are larger than an int can hold and wrap to negative
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Windows, unchecked((int)0x80070020), true)]
    [InlineData(HostSystem.Windows, unchecked((int)0x80070021), true)]
    [InlineData(HostSystem.Windows, unchecked((int)0x80070005), false)]
    [InlineData(HostSystem.Windows, 11, false)]
    [InlineData(HostSystem.Linux, 11, true)]
    [InlineData(HostSystem.Linux, 35, false)]
    [InlineData(HostSystem.Linux, 13, false)]
    [InlineData(HostSystem.MacOS, 35, true)]
    [InlineData(HostSystem.MacOS, 11, false)]
    public void A_lock_held_by_another_process_shows_as_the_systems_own_error(HostSystem system, int errorCode, bool held) =>
        Assert.Equal(held, SystemRules.IsLockConflict(system, errorCode));

    /// <summary>
    /// Refused are other schemes, plain file paths, text without a scheme, and even an https link
    /// when it has a line break in it.
    /// </summary>
    [Theory]
    [InlineData("file:///C:/Windows/System32/calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ms-settings:")]
    [InlineData(@"C:\Windows\System32\cmd.exe")]
    [InlineData("/Applications/Calculator.app")]
    [InlineData("https://x\r\n&calc")]
    [InlineData("picquiz.example")]
    public void A_link_of_another_kind_has_no_command_on_any_system(string url)
    {
        // Going through the enum's values tries each link on each system, so a Windows path must
        // be refused on Linux too, and a system added later is covered as well.
        foreach (var system in Enum.GetValues<HostSystem>())
        {
            Assert.Null(SystemRules.LinkCommandFor(system, url));
        }
    }
}
