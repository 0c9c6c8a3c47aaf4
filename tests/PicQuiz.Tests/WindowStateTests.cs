/*
 * Checks how the remembered window is saved to and loaded from a JSON file in a data folder, first
 * by calling WindowState directly and then by running the game in a window. The direct tests cover
 * a round trip, malformed content, paths that are not plain files and a link planted beside the
 * target. The game tests write the file, run a replay that quits, and compare the file's text
 * afterwards. Each test works in a randomly named folder and deletes it in a finally block, so the
 * tests share no state.
 */
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

public sealed class WindowStateTests
{
    [Fact]
    public void The_window_state_file_round_trips_and_a_damaged_one_is_ignored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The folder exists but holds no file yet: that gives null, not an exception.
            Assert.Null(WindowState.Load(dir));
            var state = new WindowState(120, 80, 640, 1024, true);
            state.Save(dir);
            Assert.Equal(state, WindowState.Load(dir));

            // What an editor may leave: spaces, line breaks and fields of its own are fine.
            File.WriteAllText(Path.Combine(dir, WindowState.FileName), "{\n  \"Width\" : 700,\r\n \"Height\":900, \"X\":-20, \"Y\":5, \"Fullscreen\":false, \"Zoom\":2 }\n");
            Assert.Equal(new WindowState(-20, 5, 700, 900, false), WindowState.Load(dir));
            // The encoding puts a UTF-8 byte order mark before the opening brace, and Load has to
            // accept it.
            File.WriteAllText(Path.Combine(dir, WindowState.FileName), "{\"X\":3,\"Y\":4,\"Width\":600,\"Height\":700,\"Fullscreen\":true}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            Assert.Equal(new WindowState(3, 4, 600, 700, true), WindowState.Load(dir));

            // One bad detail costs the whole file: no field is defaulted, rounded or converted. So
            // 5e2 is refused although it equals 500, a missing Fullscreen is not taken as false,
            // and 99999999999999 is refused because it does not fit in an int.
            foreach (var bad in new[]
            {
                "{not json", "[]", "", "{}",
                "{\"X\":1,\"Y\":2,\"Width\":5,\"Height\":9000000,\"Fullscreen\":false}",
                "{\"X\":1,\"Y\":2,\"Width\":500,\"Height\":800}",
                "{\"X\":1,\"Y\":2,\"Width\":500.5,\"Height\":800,\"Fullscreen\":false}",
                "{\"X\":1,\"Y\":2,\"Width\":5e2,\"Height\":800,\"Fullscreen\":false}",
                "{\"X\":99999999999999,\"Y\":2,\"Width\":500,\"Height\":800,\"Fullscreen\":false}",
                "{\"X\":1,\"Y\":2,\"Width\":500,\"Height\":800,\"Fullscreen\":1}",
                "{\"X\":1,\"Y\":2,\"Width\":500,\"Height\":800,\"Fullscreen\":false} trailing",
                "{\"X\":1,\"Y\":2,\"Width\":500,\"Height\":800,\"Fullscreen\":false,}",
                "{\"X\":1,\"Y\":2,\"Width\":\"500\",\"Height\":800,\"Fullscreen\":false}",
                "{\"X\":1,\"Y\":2,\"Width\":-500,\"Height\":800,\"Fullscreen\":false}",
                "{\"X\":1,\"Y\":2,\"Width\":500,\"Height\":800,\"Fullscreen\":tru}",

                // Far bigger than any file the game writes: not read at all.
                "{\"X\":1,\"Y\":2,\"Width\":500,\"Height\":800,\"Fullscreen\":false}" + new string(' ', 5000),
            })
            {
                File.WriteAllText(Path.Combine(dir, WindowState.FileName), bad);
                Assert.Null(WindowState.Load(dir));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// What stands at the state file's path in place of a plain file.
    /// </summary>
    public enum NotPlain
    {
        Pipe,
        Device,
        LinkToAFile,
        Folder,
    }

    [Theory]
    [InlineData(NotPlain.Pipe)]
    [InlineData(NotPlain.Device)]
    [InlineData(NotPlain.LinkToAFile)]
    [InlineData(NotPlain.Folder)]
    public void A_window_state_that_is_not_a_plain_file_is_ignored_without_waiting_on_it(NotPlain what)
    {
        // Pipes made by mkfifo and /dev/zero are Unix things, so on Windows the test returns here
        // and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "picquiz-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, WindowState.FileName);
            var good = Path.Combine(dir, "good.json");
            // Valid content, so in the link case a null can only come from refusing the link, not
            // from failing to parse what it points to.
            File.WriteAllText(good, "{\"X\":3,\"Y\":4,\"Width\":600,\"Height\":700,\"Fullscreen\":false}");
            switch (what)
            {
                case NotPlain.Pipe:
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                    {
                        mkfifo.WaitForExit();
                        // Without this check a failed mkfifo would leave no file at all, and Load
                        // would give null for the wrong reason.
                        Assert.Equal(0, mkfifo.ExitCode);
                    }

                    break;
                case NotPlain.Device:
                    // /dev/zero has no end, so a reader that went on to the end of the file would
                    // never finish.
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case NotPlain.LinkToAFile:
                    File.CreateSymbolicLink(path, good);
                    break;
                default:
                    Directory.CreateDirectory(path);
                    break;
            }

            // A pipe with no writer would hold this read for ever; it comes back at once.
            Assert.Null(WindowState.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_window_state_is_written_for_the_owner_only_and_never_through_a_planted_link()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "picquiz-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var old = File.GetUnixFileMode(dir);
        try
        {
            var victim = Path.Combine(dir, "victim");
            File.WriteAllText(victim, "keep");
            var path = Path.Combine(dir, WindowState.FileName);
            // A write that opened this temporary name and followed the link would replace the
            // victim's text. The save must still succeed with the link in its way, as the Load
            // below shows.
            File.CreateSymbolicLink(path + ".tmp", victim);

            new WindowState(1, 2, 600, 700, false).Save(dir);

            Assert.Equal("keep", File.ReadAllText(victim));
            Assert.Equal(new WindowState(1, 2, 600, 700, false), WindowState.Load(dir));
            // Compared for equality, so a single read or write bit for group or others fails the
            // test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            File.SetUnixFileMode(dir, old);
            Directory.Delete(dir, true);
        }
    }

    [XvfbFact]
    public void A_window_opens_where_window_json_says_and_is_remembered_there()
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-window-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            // Chosen to fit the 1024x1024 screen without being moved or shrunk: 200 + 540 = 740
            // across and 120 + 864 = 984 down. The texts are compared as strings afterwards, so
            // field order and spacing must match what the game writes.
            var saved = "{\"X\":200,\"Y\":120,\"Width\":540,\"Height\":864,\"Fullscreen\":false}";
            File.WriteAllText(Path.Combine(data, WindowState.FileName), saved);
            var replay = Path.Combine(dir, "quit.replay");
            File.WriteAllText(replay, "3 quit\n");
            var (code, output) = GameRunner.InWindow(dir, ["--replay", replay, "--data-dir", data, "--seed", "1"]);

            Assert.True(code == 0, output);
            Assert.Equal(saved, File.ReadAllText(Path.Combine(data, WindowState.FileName)).Trim());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void A_game_closed_in_full_screen_remembers_the_window_as_it_was_outside_it()
    {
        // Full screen fills the X server's 1024x1024 screen; the window it came from was 540x864.
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-window-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, WindowState.FileName), "{\"X\":200,\"Y\":120,\"Width\":540,\"Height\":864,\"Fullscreen\":false}");
            var replay = Path.Combine(dir, "fullscreen.replay");
            // F11 comes at frame 3 and the quit at frame 20, which leaves the switch to full
            // screen time to happen before the state is saved.
            File.WriteAllText(replay, "3 key F11\n20 quit\n");
            var (code, output) = GameRunner.InWindow(dir, ["--replay", replay, "--data-dir", data, "--seed", "1"]);

            Assert.True(code == 0, output);
            // Only Fullscreen differs from the file written above; a save of the full-screen size
            // would show 1024x1024 here.
            var remembered = "{\"X\":200,\"Y\":120,\"Width\":540,\"Height\":864,\"Fullscreen\":true}";
            Assert.Equal(remembered, File.ReadAllText(Path.Combine(data, WindowState.FileName)).Trim());

            // Started again, it opens in full screen and still remembers the window it left.
            File.WriteAllText(replay, "20 quit\n");
            (code, output) = GameRunner.InWindow(dir, ["--replay", replay, "--data-dir", data, "--seed", "1"]);
            Assert.True(code == 0, output);
            // This run was never asked to leave full screen, so the 540x864 can only have been
            // carried over from the file it read.
            Assert.Equal(remembered, File.ReadAllText(Path.Combine(data, WindowState.FileName)).Trim());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
