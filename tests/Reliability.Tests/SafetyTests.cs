using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using PicQuiz.Game;
using PicQuiz.Game.content;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;
using PicQuiz.Reliability.Tests.Support;

namespace PicQuiz.Reliability.Tests;

/// <summary>
/// What the game lets content and the outside world do: links open only through the argument-list opener
/// and only for http, https and mailto; the data directory and the store are the owner's alone; the shared
/// screenshot has one fixed place; content never reaches a shell, an SQL text or a path outside the assets.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class SafetyTests
{
    [Theory]
    [InlineData("https://picquiz.example/", true)]
    [InlineData("http://picquiz.example/like?x=1&y=2", true)]
    [InlineData("mailto:hello@picquiz.example", true)]
    [InlineData("HTTPS://PICQUIZ.EXAMPLE/", true)]
    [InlineData("market://details?id=com.picquiz.game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<script>alert(1)</script>", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("-e https://x", false)]
    [InlineData("https://x\n--new-window", false)]
    [InlineData("https://x\u0000", false)]
    [InlineData("", false)]
    [InlineData("picquiz.example", false)]
    public void Only_http_https_and_mailto_links_are_opened_and_each_as_one_argument(string url, bool opened)
    {
        // A fresh folder for each case means the record file does not exist at the start, so
        // finding it later can only come from this case's link.
        using var dir = new TempDir("picquiz-links-");
        var record = dir.Sub("opened.txt");
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", FakeOpener.Value + Path.PathSeparator + path);
        Environment.SetEnvironmentVariable(RecordVariable, record);
        try
        {
            using var log = new LogCollector();
            // Launch is true here so that an allowed link really starts a program; the tests that
            // only look at the request or the log set it to false.
            var opener = new SafeLinkOpener { Launch = true };
            opener.Open(url);

            Assert.Equal(opened, SafeLinkOpener.IsAllowed(url));
            // Requested holds refused links too, so this line holds for both outcomes and shows
            // that the URL was noted unchanged.
            Assert.Equal([url], opener.Requested);
            if (opened)
            {
                Assert.Equal([url], WaitForLines(record, 1));
            }
            else
            {
                // A refused link is refused before anything is started: nothing said it was being opened.
                Assert.Contains(log.Lines, l => l.Text.StartsWith("link not opened", StringComparison.Ordinal));
                Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("opening link", StringComparison.Ordinal));
                Assert.False(File.Exists(record));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Environment.SetEnvironmentVariable(RecordVariable, null);
        }
    }

    /// <summary>
    /// This name is both set in the environment and written into the script's text, so it has to
    /// remain a valid shell variable name.
    /// </summary>
    private const string RecordVariable = "PICQUIZ_TEST_LINK_RECORD";

    /// <summary>
    /// The folder of a stand-in for the desktop's opener (xdg-open) that writes down each argument it gets, one a
    /// line, in the file its environment names. Written once and run once before use: a program started by
    /// another test while the script was being written may hold it open for a moment, and running it then fails
    /// ("text file busy"), which would look like a link that was never opened.
    /// </summary>
    private static readonly Lazy<string> FakeOpener = new(() =>
    {
        var fake = Path.Combine(Path.GetTempPath(), "picquiz-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(fake);
        // The folder is shared by all cases through the Lazy, so no single test can delete it; it
        // goes when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(fake, recursive: true);
        var script = Path.Combine(fake, "xdg-open");
        // The C# interpolation replaces only the braces, so the shell sees
        // $PICQUIZ_TEST_LINK_RECORD and expands it at run time. Appending with >> keeps a line for
        // each argument, and quoting "$@" keeps an argument with spaces in one piece.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"${RecordVariable}\"; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var start = new ProcessStartInfo(script) { UseShellExecute = false };
                // The trial run passes no arguments, so the loop writes nothing; the null device
                // keeps the variable set without naming a real record file.
                start.Environment[RecordVariable] = "/dev/null";
                using var run = Process.Start(start)!;
                run.WaitForExit();
                return fake;
            }
            catch (System.ComponentModel.Win32Exception) when (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                // Waits for the other program to let go of the script, then tries again. After 20
                // seconds the catch filter no longer matches, the exception leaves the factory,
                // and Lazy keeps it, so each later use of FakeOpener fails with the same error.
                Thread.Sleep(50);
            }
        }
    });

    [Fact]
    public void The_game_opens_every_link_through_its_link_opener_and_never_a_link_content_made_hostile()
    {
        using var content = new ContentFixture();
        var menu = content.PathOf("scenes/objects/menu.jsonc");
        var text = File.ReadAllText(menu);
        text = UrlSetting().Replace(text, m => m.Groups[1].Value + (m.Groups[1].Value.Contains("Fb", StringComparison.Ordinal) ? "\"file:///etc/passwd\"" : "\"javascript:alert(1)\""));
        File.WriteAllText(menu, text);
        var opener = new SafeLinkOpener { Launch = false };
        using var world = new PlayWorld(new MemoryPreferenceStore(), content.Root, new GameStart { AdSettings = "fill=0" }, links: opener);
        world.Step(3);

        Assert.True(world.Tap("TolvaLink"));
        Assert.True(world.Tap("LikeFacebookButton"));
        world.Step(3);

        // The order follows the taps, TolvaLink and then LikeFacebookButton. Both links reach the
        // opener, which shows that the buttons use it, and the log counts show that it refused
        // both.
        Assert.Equal(["javascript:alert(1)", "file:///etc/passwd"], opener.Requested);
        Assert.Equal(2, world.Log.CountContaining("link not opened"));
        Assert.Equal(0, world.Log.CountContaining("opening link"));
        Assert.Empty(world.Failures);
    }

    /// <summary>
    /// Each case adds one permission bit to an owner-only directory: 0702 and 0720 must give one
    /// warning, while 0704 lets others read but not write and must give none.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.OtherWrite, true)]
    [InlineData(UnixFileMode.GroupWrite, true)]
    [InlineData(UnixFileMode.OtherRead, false)]
    public void A_data_directory_others_may_write_in_is_warned_about_once(UnixFileMode extra, bool warned)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir("picquiz-shared-");
        var dataDir = dir.Sub("data");
        Directory.CreateDirectory(dataDir);
        // The mode is set after creation because the umask does not apply to an explicit change; a
        // mode given at creation could lose the very write bit under test.
        File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | extra);

        var (exit, _, stderr) = GameProcess.Run("--headless", "--frames", "30", "--data-dir", dataDir, "--ads", "fill=0");

        Assert.True(exit == 0, stderr);
        // Counts matching lines instead of looking for one, so a warning printed twice fails as
        // well as a missing one.
        var lines = stderr.Split('\n').Count(l => l.Contains($"the data directory {dataDir} can be written by other users", StringComparison.Ordinal));
        Assert.Equal(warned ? 1 : 0, lines);
    }

    /// <summary>
    /// With umask 000 nothing is masked away, so a file made with default modes would be 0666 and a
    /// directory 0777. Finding 0600 and 0700 therefore shows that the game sets the modes itself.
    /// </summary>
    [Fact]
    public void The_data_directory_and_the_store_are_made_for_the_owner_alone_whatever_the_umask()
    {
        using var dir = new TempDir("picquiz-modes-");
        var dataDir = dir.Sub("deep/data");
        var xdg = dir.Sub("xdg");
        Directory.CreateDirectory(xdg);

        // Run through a shell of the test's own only to set a permissive umask for the game.
        RunWithUmask("000", null, "--headless", "--frames", "30", "--data-dir", dataDir, "--ads", "fill=0");
        // Without --data-dir the game picks its own place, here the picquiz folder under
        // XDG_DATA_HOME, so the default location is checked as well as a given one.
        RunWithUmask("000", xdg, "--headless", "--frames", "30", "--ads", "fill=0");

        foreach (var d in new[] { dataDir, Path.Combine(xdg, "picquiz") })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(d));
            var files = Directory.GetFiles(d);
            // Without this check an empty directory would pass the loop below, having no file to
            // fail on.
            Assert.Contains(Path.Combine(d, PicQuiz.App.StoreFileName), files);
            foreach (var f in files)
            {
                Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f} is {File.GetUnixFileMode(f)}");
            }
        }
    }

    [Theory]
    [InlineData("../../../tmp/evil", "/etc/passwd")]
    [InlineData("share.png; rm -rf ~", "$(touch pwned)")]
    public void The_shared_screenshot_goes_to_its_fixed_name_in_the_data_directory_whatever_the_texts(string subject, string body)
    {
        using var dir = new TempDir("picquiz-share-");
        using var content = new ContentFixture();
        var controllers = content.PathOf("scenes/objects/controllers.jsonc");
        var text = File.ReadAllText(controllers);
        // Serialize adds the quotes and escapes, so the edited file stays valid JSON. The result
        // is used as a regex replacement pattern, where $( has no special meaning and stays as it
        // is; a new case containing $$ would come out with a single $.
        text = ShareSubject().Replace(text, "\"subjectTextOfButtonShare\": " + System.Text.Json.JsonSerializer.Serialize(subject));
        text = ShareBody().Replace(text, "\"bodyTextOfButtonShare\": " + System.Text.Json.JsonSerializer.Serialize(body));
        File.WriteAllText(controllers, text);

        var (backend, shots) = WindowLikeBackend.Create();
        using var store = new MemoryPreferenceStore();
        using var engine = new Engine(backend, store, 1)
        {
            Assets = new AssetStore(content.Root),
            DataDirectory = dir.Path,
            LinkOpener = new SafeLinkOpener { Launch = false },
        };
        Log.ToStandardError = false;
        GameBoot.Start(engine, new GameStart { OpenCategory = "Words_Database", OpenIndex = 0, AdSettings = "fill=0" });
        engine.RunFrame();
        engine.RunFrame();
        var share = engine.Find("GAME")!.Find("ShareButton")!;
        var at = engine.WorldToScreen(new System.Numerics.Vector3(PlayWorld.HitCentre(share), 0));
        // Taken after the test has made its own temporary folders, so the check below looks only
        // at entries that appear during the tap and the share.
        var before = Directory.GetFileSystemEntries(Path.GetTempPath()).ToHashSet();
        // The press is due at the current frame count and the release one frame later, so the hook
        // has to be added before the next RunFrame.
        engine.AddHook(new OneTap(at.X, at.Y, engine.FrameCount));
        // Two frames are for the press and the release; the others leave time for the share to
        // finish.
        for (var i = 0; i < 6; i++)
        {
            engine.RunFrame();
        }

        Assert.Equal([Path.Combine(dir.Path, ShareService.FileName)], shots);
        // The store is in memory, so the screenshot is the one file expected in the data
        // directory; a second file would mean that a text had shaped a path.
        Assert.Equal([Path.Combine(dir.Path, ShareService.FileName)], Directory.GetFiles(dir.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(shots[0]));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetTempPath()), e => !before.Contains(e) && Path.GetFileName(e).Contains("evil", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(dir.Path, "pwned")));
    }

    [Fact]
    public void Category_names_and_texts_reach_the_store_as_values_never_as_sql()
    {
        using var dir = new TempDir("picquiz-sql-");
        using var content = new ContentFixture();
        // The quote and parenthesis would end a value inside SQL text, and the rest would drop the
        // table. The category name is part of the store keys read below, so it passes through both
        // writing and reading.
        const string name = "x'); DROP TABLE prefs; --\"";
        content.WriteCategory("Sql.json", ContentFixture.Category("'; DELETE FROM meta; --", ["CAT"]));
        content.SetCategories((name, "categories/Sql.json"));
        var path = Path.Combine(dir.Path, PicQuiz.App.StoreFileName);
        // The block ends before the store is opened again, so the checks below read what was saved
        // to the file and not the memory of the running game.
        using (var world = new PlayWorld(SqlitePreferenceStore.Open(path), content.Root, new GameStart { OpenCategory = name, OpenIndex = 0, AdSettings = "fill=0" }))
        {
            world.Step(3);
            foreach (var c in "CAT")
            {
                Assert.True(world.Tap(c + "_buttonLeter"));
            }

            world.Step(5);
            Assert.True(world.Controller!.Win);
        }

        using var store = SqlitePreferenceStore.Open(path);
        Assert.True(store.IsPersistent);
        Assert.Equal(1, store.GetInt(StoreAudit.ElementKey(name, 0)));
        Assert.Equal(1, store.GetInt(SaveKeys.FirstTimeToPlay + name));
        // The fixture's category starts with 20 coins and pays 5 for a solved word, so one win
        // gives 25.
        Assert.Equal(25, store.GetInt(SaveKeys.Coins));
    }

    /// <summary>
    /// The first value selects the branch in Refused and the second is the path to try. For
    /// example, pictures/../../outside.png goes back to the assets folder and then one level above
    /// it, where the test has placed a real file.
    /// </summary>
    public static TheoryData<string, string> OutsidePaths => new()
    {
        { "image", "../outside.png" },
        { "image", "pictures/../../outside.png" },
        { "image", "/tmp/outside.png" },
        { "image", "pictures\\..\\..\\outside.png" },
        { "image", "pictures/link-out.png" },
        { "include", "../outside.json" },
        { "include", "categories/../../outside.json" },
        { "objectFile", "../outside.jsonc" },
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void A_content_path_that_leads_outside_the_assets_folder_is_refused_even_when_the_file_is_there(string kind, string path)
    {
        using var content = new ContentFixture();
        // Real files are put beside the assets folder, so a refusal cannot be mistaken for a file
        // that was not found.
        var outside = Path.GetDirectoryName(content.Root)!;
        File.Copy(content.PathOf("pictures/animals/cat.png"), Path.Combine(outside, "outside.png"));
        File.Copy(content.PathOf("categories/Food.json"), Path.Combine(outside, "outside.json"));
        File.WriteAllText(Path.Combine(outside, "outside.jsonc"), "{ \"objects\": [ { \"name\": \"OUTSIDE\" } ] }");
        // This path has no .. in it and lies inside the assets folder by name; only following the
        // link shows that it leads out.
        File.CreateSymbolicLink(content.PathOf("pictures/link-out.png"), Path.Combine(outside, "outside.png"));
        if (path.StartsWith("/tmp/", StringComparison.Ordinal))
        {
            File.Copy(content.PathOf("pictures/animals/cat.png"), path, overwrite: true);
        }

        try
        {
            Refused(kind, path, content);
        }
        finally
        {
            // This copy lies outside the fixture's folder and would not be removed with it, so it
            // is deleted here even when an assertion fails.
            if (path.StartsWith("/tmp/", StringComparison.Ordinal))
            {
                File.Delete(path);
            }
        }
    }

    /// <summary>
    /// Plants the path where content of that kind names a file, then expects the matching reader to
    /// refuse it: an image in a category, an included category file, or, for any other kind, an
    /// object file listed by the scene.
    /// </summary>
    private static void Refused(string kind, string path, ContentFixture content)
    {
        switch (kind)
        {
            case "image":
            {
                var fields = ContentFixture.Category("Out", ["CAT"]);
                fields["image"] = new[] { path };
                content.WriteCategory("Out.json", fields);
                content.SetCategories(("Out", "categories/Out.json"));
                var problems = ContentCheck.Check(content.Root);
                // Two wordings are accepted, since a path can be turned down for its form or for
                // where it leads.
                Assert.Contains(problems, p => p.StartsWith("categories/Out.json: image[0]", StringComparison.Ordinal) && (p.Contains("refused", StringComparison.Ordinal) || p.Contains("not a relative path", StringComparison.Ordinal)));
                // The content check only reports, so the store that loads pictures during play is
                // asked as well and must give no sprite.
                Assert.Null(new AssetStore(content.Root).GetSprite(path));
                break;
            }

            case "include":
                content.SetCategories(("Out", path));
                Assert.Contains(ContentCheck.Check(content.Root), p => p.StartsWith(path + ": ", StringComparison.Ordinal) && p.Contains("points outside the assets folder (refused)", StringComparison.Ordinal));
                break;
            default:
            {
                // The path is added after an entry the scene already has. If that entry were
                // renamed, Replace would change nothing, the scene would load, and the Throws
                // below would fail.
                var scene = File.ReadAllText(content.PathOf("scenes/game.jsonc")).Replace("\"scenes/objects/ads.jsonc\"", "\"scenes/objects/ads.jsonc\", \"" + path + "\"", StringComparison.Ordinal);
                File.WriteAllText(content.PathOf("scenes/game.jsonc"), scene);
                var ex = Assert.Throws<SceneLoadException>(() => new SceneLoader(new AssetStore(content.Root)).Load("scenes/game.jsonc"));
                Assert.Equal(path, ex.File);
                Assert.Contains("points outside the assets folder (refused)", ex.Message, StringComparison.Ordinal);
                break;
            }
        }
    }

    /// <summary>The file's lines once it holds <paramref name="count"/> whole ones (the stand-in runs on its own), bounded.</summary>
    private static string[] WaitForLines(string path, int count)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // A final newline is required so that a line still being written is not taken as
            // whole; the var pattern only names the text so that it is read once per round.
            if (File.Exists(path) && File.ReadAllText(path) is var text && text.EndsWith('\n') && text.Count(c => c == '\n') >= count)
            {
                return text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }

            Thread.Sleep(10);
        }

        // When time runs out, whatever was written is returned, so the caller's assertion shows
        // the difference instead of a bare timeout.
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    /// <summary>
    /// Runs the game under the given umask, which .NET offers no start option for, and fails with
    /// the game's error output unless it exits with 0. A null xdgDataHome leaves that variable as
    /// inherited.
    /// </summary>
    private static void RunWithUmask(string umask, string? xdgDataHome, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        // After -c and the script, sh takes the next argument as $0 and the rest as "$@", here the
        // dotnet host, then the game's DLL and its arguments. They are never parsed as shell text,
        // unlike umask, which must be a plain literal. Through exec the game replaces the shell,
        // so the exit code is its own.
        start.ArgumentList.Add("umask " + umask + " && exec \"$0\" \"$@\"");
        start.ArgumentList.Add(Repo.DotnetHost);
        start.ArgumentList.Add(Repo.GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (xdgDataHome != null)
        {
            start.Environment["XDG_DATA_HOME"] = xdgDataHome;
        }

        start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading one after the other could block both processes once the unread pipe was full.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, stderr.Result);
    }

    /// <summary>
    /// Group 1 keeps the key and colon for the replacement to write back. The value ends at the
    /// first quote, so a value with an escaped quote would be cut short.
    /// </summary>
    [GeneratedRegex("(\"url(?:FbPage|WebPage)\"\\s*:\\s*)\"[^\"]*\"")]
    private static partial Regex UrlSetting();

    /// <summary>
    /// There is no group here, so the whole setting is matched and the replacement has to supply
    /// the key again.
    /// </summary>
    [GeneratedRegex("\"subjectTextOfButtonShare\"\\s*:\\s*\"[^\"]*\"")]
    private static partial Regex ShareSubject();

    [GeneratedRegex("\"bodyTextOfButtonShare\"\\s*:\\s*\"[^\"]*\"")]
    private static partial Regex ShareBody();

    /// <summary>A tap at a screen point: press in one frame, release in the next.</summary>
    private sealed class OneTap(float x, float y, long first) : IFrameHook
    {
        public void BeforeSteps(Engine engine, long frame)
        {
            // Frames are compared for equality, so a first frame that has already passed would
            // never produce a press.
            if (frame == first)
            {
                engine.Input.PrimaryDown(x, y);
            }
            else if (frame == first + 1)
            {
                engine.Input.PrimaryUp(x, y);
            }
        }

        public void AfterPresent(Engine engine, long frame)
        {
        }
    }

    /// <summary>
    /// The headless backend made to look like a window that can take screenshots: it says it is not headless and
    /// writes a small file for each screenshot, recording the path. Every other call goes to the headless backend.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The proxy is the IBackend: its Dispose reaches the headless backend through Invoke.")]
    public class WindowLikeBackend : DispatchProxy
    {
        private HeadlessBackend _inner = new();
        private List<string> _shots = [];

        public static (IBackend Backend, List<string> Shots) Create()
        {
            // DispatchProxy creates the object itself through a constructor without parameters, so
            // the backend and the list are set afterwards. The result is both an IBackend and a
            // WindowLikeBackend, and the cast through object reaches the second side.
            var proxy = Create<IBackend, WindowLikeBackend>();
            var self = (WindowLikeBackend)(object)proxy;
            self._inner = new HeadlessBackend(500, 800);
            self._shots = [];
            // The caller gets the same list that Invoke adds to, so paths recorded later show up
            // in it.
            return (proxy, self._shots);
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            ArgumentNullException.ThrowIfNull(targetMethod);
            switch (targetMethod.Name)
            {
                // A property read reaches the proxy as a call to its getter, hence the get_
                // prefix. The names are plain strings, so renaming a member of IBackend would
                // silently send its calls to the headless backend.
                case "get_IsHeadless":
                    return false;
                case "SaveScreenshot":
                    var path = (string)args![0]!;
                    _shots.Add(path);
                    // The test looks at the file's place, count and mode, so the content need not
                    // be a whole picture.
                    File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
                    return true;
                default:
                    // An exception thrown by the headless backend arrives wrapped in a
                    // TargetInvocationException, because the call goes through reflection.
                    return targetMethod.Invoke(_inner, args);
            }
        }
    }
}
