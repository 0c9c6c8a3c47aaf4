using System.Text.Json;
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

/// <summary>
/// The only tests that enter through the real X server: real clicks and key taps (xdotool) on the game's
/// window, each press and release back to back as a touchpad tap or a quick key tap makes them.
/// </summary>
[Collection(nameof(RealWindowTests))]
public sealed class RealWindowTests
{
    /// <summary>The letters of the word shown (the ones that have tiles and answer fields).</summary>
    private static string Word(JsonElement dump) =>
        string.Concat(LiveWindow.Field(dump, "Game_Controller", "Game_Controller", "word").GetString()!.Where(char.IsAsciiLetter));

    private static int Placed(JsonElement dump) => LiveWindow.Field(dump, "Game_Controller", "Game_Controller", "lettersPressed").GetInt32();

    private static bool Won(JsonElement dump) => LiveWindow.Field(dump, "Game_Controller", "Game_Controller", "win").GetBoolean();

    [XvfbFact(Drives = true)]
    public void Clicks_and_key_taps_shorter_than_a_frame_each_act()
    {
        // No ad ever fills, so nothing covers the game.
        using var live = new LiveWindow("--open", "Words_Database/0", "--ads", "fill=0");
        var dump = live.WaitFor("the puzzle", d => LiveWindow.Object(d, "Game_Controller") != null && Word(d).Length > 0);
        var word = Word(dump);

        // A click on a tile (a release action) places its letter.
        live.Click(word[0] + "_buttonLeter");
        live.WaitFor("the first letter placed by a click", d => Placed(d) == 1);

        // Key taps place the rest, and Return on the solved word goes on to the next one.
        foreach (var letter in word[1..])
        {
            live.Tap(char.ToLowerInvariant(letter).ToString());
        }

        live.WaitFor("the word solved by key taps", Won);
        live.Tap("Return");
        live.WaitFor("the next word after Return", d => Word(d) != word && !Won(d));

        // A click on the back button (a press action) goes back to the level selection.
        live.Click("GoMenuButton");
        live.WaitFor("the level selection", d => LiveWindow.CameraX(d) == -11);
    }

    [XvfbFact(Drives = true)]
    public void An_interstitial_takes_clicks_and_letters_Esc_closes_it_and_then_a_confirm_window_only()
    {
        using var live = new LiveWindow("--open", "Words_Database/0");
        live.WaitForLog("Interstitial ad loaded.");
        var dump = live.WaitFor("the puzzle", d => LiveWindow.Object(d, "Game_Controller") != null && Word(d).Length > 0);
        var word = Word(dump);
        foreach (var letter in word)
        {
            live.Tap(char.ToLowerInvariant(letter).ToString());
        }

        live.WaitFor("the word solved", Won);

        // The first move to the next word shows an interstitial over it.
        live.Tap("Return");
        live.WaitForLog("Interstitial ad opening.");
        dump = live.WaitFor("the next word", d => Word(d) != word && !Won(d));
        var next = Word(dump);

        // Under the ad: a click on a tile of the word, then the whole word typed. Esc then closes the ad.
        live.Click(next[0] + "_buttonLeter");
        foreach (var letter in next)
        {
            live.Tap(char.ToLowerInvariant(letter).ToString());
        }

        live.Tap("Escape");
        live.WaitForLog("Interstitial ad closed.");
        dump = live.Later();
        Assert.Equal(0, Placed(dump));
        Assert.False(Won(dump));
        Assert.Equal(0f, LiveWindow.CameraX(dump));

        // With the ad gone, the keyboard plays again.
        live.Tap(char.ToLowerInvariant(next[0]).ToString());
        live.WaitFor("a letter placed after the ad", d => Placed(d) == 1);

        // Esc with the help confirm window open closes that window and leaves the puzzle where it is.
        live.Click("HelpAddLetter");
        live.WaitFor("the confirm window", d => LiveWindow.Object(d, "AreYouSureWindow(Clone)") != null);
        live.Tap("Escape");
        dump = live.WaitFor("the confirm window closed", d => LiveWindow.Object(d, "AreYouSureWindow(Clone)") == null);
        Assert.Equal(0f, LiveWindow.CameraX(dump));
        Assert.Equal(1, Placed(dump));
    }

    [XvfbFact(WindowManager = true)]
    public void Switching_windows_shows_no_app_open_ad_a_restore_after_minimising_does_unless_another_ad_is_up_and_the_window_keeps_its_minimum_size()
    {
        using var live = new LiveWindow("--open", "Words_Database/0");
        live.WaitForLog("App Open ad loaded. Please background the app and return.");
        var dump = live.WaitFor("the puzzle", d => LiveWindow.Object(d, "Game_Controller") != null && Word(d).Length > 0);
        var word = Word(dump);

        // Away to the desktop and back, twice: pause and resume only.
        var root = live.Root;
        for (var i = 1; i <= 2; i++)
        {
            live.Xdotool("windowfocus", "--sync", root);
            live.WaitForLog("window: focus lost", i);
            live.Xdotool("windowfocus", "--sync", live.Window);
            live.WaitForLog("window: focus gained", i);
        }

        // Nothing covers the game: a typed letter is placed.
        live.Tap(char.ToLowerInvariant(word[0]).ToString());
        live.WaitFor("a letter placed after the focus changes", d => Placed(d) == 1);
        Assert.Equal(0, live.LogCount("App open ad opened."));

        // Minimised and restored (a window manager does both): the game is back in the foreground and shows the app-open ad, which takes the keys.
        live.StartWindowManager();
        live.Xdotool("windowminimize", "--sync", live.Window);
        live.WaitForLog("window: minimised");
        live.Xdotool("windowactivate", "--sync", live.Window);
        live.WaitForLog("window: restored");
        live.WaitForLog("App open ad opened.");
        live.Tap(char.ToLowerInvariant(word[1]).ToString());
        live.Tap("Escape");
        live.WaitForLog("App open ad closed.");
        Assert.Equal(1, Placed(live.Later()));

        // In the window manager's frame, a click still acts.
        live.Click(word[1] + "_buttonLeter");
        live.WaitFor("a letter placed by a click in the frame", d => Placed(d) == 2);

        // While an interstitial is up, a restore shows no app-open ad, though one is loaded again.
        live.WaitForLog("App Open ad loaded. Please background the app and return.", 4);
        foreach (var letter in word[2..])
        {
            live.Tap(char.ToLowerInvariant(letter).ToString());
        }

        live.WaitFor("the word solved", Won);
        live.Tap("Return");
        live.WaitForLog("Interstitial ad opening.");
        live.Xdotool("windowminimize", "--sync", live.Window);
        live.WaitForLog("window: minimised", 2);
        live.Xdotool("windowactivate", "--sync", live.Window);
        live.WaitForLog("window: restored", 2);
        live.Tap("Escape");
        live.WaitForLog("Interstitial ad closed.");
        live.Later();
        Assert.Equal(2, live.LogCount("App open ad opened."));

        // Not even tried: a show over the interstitial would have failed with this line.
        Assert.Equal(0, live.LogCount("App open ad failed to show with error: Another full-screen ad is showing."));

        // The window manager is asked to keep the window at its minimum size or more.
        live.Xdotool("windowsize", "--sync", live.Window, "200", "200");
        var geometry = live.Xdotool("getwindowgeometry", live.Window);
        Assert.Contains("Geometry: 320x512", geometry, StringComparison.Ordinal);
    }

    /// <summary>
    /// The bulb's OK wins the fifth word, which opens the rate window with "Rate now!" where the OK was, under
    /// the pointer. The OK is pressed in one frame and released frames later, as the window system spreads a
    /// slow click: the window comes with the release, and nothing rates the game until a press of its own.
    /// </summary>
    [XvfbFact(Drives = true)]
    public void A_window_opened_under_the_pointer_by_a_release_takes_no_click_from_it()
    {
        using var live = new LiveWindow("--ads", "fill=0");
        live.WaitFor("the menu", d => LiveWindow.CameraX(d) == -32);
        live.Stop(15);

        // Four words of the category solved: the fifth solved opens the rate window.
        using (var store = Platform.Storage.SqlitePreferenceStore.Open(Path.Combine(live.DataDir, "prefs.sqlite")))
        using (store.BeginGroup())
        {
            store.SetInt("PlayerPrefsArray:Bool:L:completedWordsWords_Database", 4);
            for (var i = 0; i < 4; i++)
            {
                store.SetInt("PlayerPrefsPlus:bool:PlayerPrefsArray:Bool:completedWordsWords_Database" + i, 1);
            }
        }

        live.StartGame("--open", "Words_Database/4", "--ads", "fill=0");
        var dump = live.WaitFor("the puzzle", d => LiveWindow.Object(d, "Game_Controller") != null && Word(d).Length > 0);
        var word = Word(dump);
        foreach (var letter in word[..^1])
        {
            live.Tap(char.ToLowerInvariant(letter).ToString());
        }

        live.WaitFor("all letters but one placed", d => Placed(d) == word.Length - 1);
        live.Click("HelpAddLetter");
        dump = live.WaitFor("the confirm window", d => LiveWindow.Object(d, "AreYouSureWindow(Clone)") != null);
        var (x, y) = LiveWindow.ScreenPoint(dump, "ButtonOk");
        live.Xdotool("mousemove", "--window", live.Window, "--sync", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        live.Xdotool("mousedown", "1");
        live.Later();
        live.Xdotool("mouseup", "1");
        live.WaitFor("the word won by the bulb", Won);
        dump = live.WaitFor("the rate window open", d => LiveWindow.Object(d, "RATE_GAME_WINDOW(Clone)") != null
            && LiveWindow.Object(d, "ButtonRateNow") is { } b && b.TryGetProperty("button", out var pressable) && pressable.GetBoolean());
        var (rx, ry) = LiveWindow.ScreenPoint(dump, "ButtonRateNow");
        Assert.True(Math.Abs(rx - x) < 40 && Math.Abs(ry - y) < 40, $"Rate now! at ({rx}, {ry}) is not where the OK was ({x}, {y})");
        live.Later();

        Assert.NotNull(LiveWindow.Object(live.Dump(), "RATE_GAME_WINDOW(Clone)"));
        Assert.DoesNotContain("opening link", File.ReadAllText(live.LogFile), StringComparison.Ordinal);
    }

    [XvfbFact(Drives = true)]
    public void SIGTERM_SIGINT_and_SIGHUP_close_the_game_as_its_window_does()
    {
        // SIGTERM: the desktop logs out; SIGINT: Ctrl+C in the terminal; SIGHUP: the terminal is closed.
        foreach (var (signal, exitCode) in new[] { (15, 0), (2, 130), (1, 0) })
        {
            using var live = new LiveWindow();
            live.WaitFor("the menu", d => LiveWindow.CameraX(d) == -32);
            live.Xdotool("windowmove", "--sync", live.Window, "40", "60");
            live.Later();

            Assert.Equal(exitCode, live.Stop(signal));

            using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(live.DataDir, "window.json")));
            var r = state.RootElement;
            Assert.Equal((40, 60, 500, 800), (r.GetProperty("X").GetInt32(), r.GetProperty("Y").GetInt32(), r.GetProperty("Width").GetInt32(), r.GetProperty("Height").GetInt32()));

            // The store was closed: its journal was folded back into the file, which holds the first start's coins.
            Assert.False(File.Exists(Path.Combine(live.DataDir, "prefs.sqlite-wal")), "the store's journal is left behind");
            using var store = Platform.Storage.SqlitePreferenceStore.Open(Path.Combine(live.DataDir, "prefs.sqlite"));
            Assert.True(store.HasKey("coinsPlayer"));
        }
    }

    [XvfbFact(Drives = true)]
    public void The_window_shows_the_game_s_own_256_pixel_icon()
    {
        using var live = new LiveWindow();
        live.WaitFor("the menu", d => LiveWindow.CameraX(d) == -32);

        // The icon's first two numbers are its width and height; its 256 x 256 pixels follow, the last one at 65537.
        var icon = live.Xprop("-len", "1000000", "-id", live.Window, "-f", "_NET_WM_ICON", "32c", "=$0 $1 $65537\\n", "_NET_WM_ICON");
        Assert.Matches(@"^_NET_WM_ICON\(CARDINAL\)=256 256 \d+\s*$", icon);
    }

    [XvfbFact(WindowManager = true)]
    public void A_window_restored_from_minimised_is_drawn_as_soon_as_it_is_viewable()
    {
        // No ad fills, so the restore shows the menu as it was.
        using var live = new LiveWindow("--ads", "fill=0");
        live.StartWindowManager();
        live.WaitFor("the menu", d => LiveWindow.CameraX(d) == -32);
        live.Later();
        var shown = live.ScreenPixels(100, 200, 300, 400) ?? throw new InvalidOperationException("the window is not wholly on the screen");

        // Three restores, sampled from the moment the window manager has shown the window again until the
        // screen shows the menu there. The slowest may be slowed by a loaded machine; the fastest may not.
        var waits = new List<double>();
        for (var i = 1; i <= 3; i++)
        {
            live.Xdotool("windowminimize", "--sync", live.Window);
            live.WaitForLog("window: minimised", i);
            live.Xdotool("windowactivate", "--sync", live.Window);
            var since = System.Diagnostics.Stopwatch.StartNew();
            while (Same(live.ScreenPixels(100, 200, 300, 400), shown) < 0.95)
            {
                Assert.True(since.Elapsed < TimeSpan.FromSeconds(10), "the restored window never showed the menu again");
                Thread.Sleep(5);
            }

            waits.Add(since.Elapsed.TotalMilliseconds);
        }

        Assert.True(waits.Min() <= 100, $"a restored window was drawn after {string.Join(", ", waits.Select(w => $"{w:F0} ms"))}");
        Assert.True(waits.Max() <= 1000, $"a restored window was drawn after {string.Join(", ", waits.Select(w => $"{w:F0} ms"))}");
    }

    /// <summary>The share of pixels that are the same in both.</summary>
    private static double Same(int[]? a, int[] b) => a == null ? 0 : a.Zip(b).Count(p => p.First == p.Second) / (double)a.Length;
}
