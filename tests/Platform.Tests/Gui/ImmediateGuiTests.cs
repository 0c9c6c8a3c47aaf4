/*
 * Drives the immediate-mode interface through a headless engine and checks its clicks, typing,
 * layout and scene dump. GuiProbe draws the controls in OnGui and records each reported press with
 * its frame and pass. The tests find a control's rectangle with Control, feed input through Play
 * as replay lines, then read the probe or LastControls. Play and Control can both run frames of
 * the one engine a test owns, so the frame count moves on from call to call.
 */
using System.Text.Json;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Gui;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Gui;

/// <summary>Draws a fixed screen of controls and records what the interface reported.</summary>
public sealed class GuiProbe : Component
{
    /// <summary>
    /// No frame has this number, so the first pass counted is 0.
    /// </summary>
    private long _lastFrame = -1;
    private int _pass;

    public List<(long Frame, int Pass, string Button)> Presses { get; } = [];

    public string[] Fields { get; set; } = ["first"];

    public string LongLabel { get; set; } = "";

    public override void OnGui()
    {
        var gui = Engine!.Gui;
        var pass = CountPass();
        gui.Label("Title");
        if (LongLabel.Length > 0)
        {
            gui.Label(LongLabel);
        }

        foreach (var caption in new[] { "Alpha", "Beta" })
        {
            if (gui.Button(caption))
            {
                Presses.Add((Engine.FrameCount, pass, caption));
            }
        }

        for (var i = 0; i < Fields.Length; i++)
        {
            // The interface hands back the edited text and the caller keeps it; without the
            // assignment the next pass would draw the old text again.
            Fields[i] = gui.TextField(Fields[i]);
        }
    }

    /// <summary>
    /// Numbers the OnGui calls within a frame from 0. Two calls in frame 7 give 0 and 1, and the
    /// first in frame 8 gives 0 again. Call it once per OnGui, since each call counts as a pass.
    /// </summary>
    private int CountPass()
    {
        var frame = Engine!.FrameCount;
        _pass = frame == _lastFrame ? _pass + 1 : 0;
        _lastFrame = frame;
        return _pass;
    }
}

public sealed class ImmediateGuiTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(500, 800);
    private readonly MemoryPreferenceStore _store = new();
    private readonly Engine _engine;
    private readonly GuiProbe _probe;

    public ImmediateGuiTests()
    {
        Log.ToStandardError = false;
        _engine = new Engine(_backend, _store, 1);
        _probe = _engine.CreateObject("Probe").AddComponent(new GuiProbe());
    }

    public void Dispose()
    {
        _engine.Dispose();
        _store.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// In the Beta row press and release lie 220 apart but both on the button, which still counts
    /// as one click.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> Clicks => new()
    {
        // caption of the control pressed, offset of the press and of the release from its centre, presses expected
        { "Alpha", 0, 0, 0, 0, 1 },
        { "Beta", -100, 5, 120, -5, 1 },
        { "Alpha", 0, 0, 0, 300, 0 },   // released elsewhere
        { "Alpha", 0, 300, 0, 0, 0 },   // pressed elsewhere
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_reports_a_click_once_in_the_input_pass(string caption, float downDx, float downDy, float upDx, float upDy, int expected)
    {
        var r = Control(GuiControlKind.Button, caption).Rect;
        var cx = r.x + (r.width / 2);
        var cy = r.y + (r.height / 2);

        // Taken after Control, which may run a frame. Play counts from the same frame, so its line
        // numbered 2 falls on this one.
        var releaseFrame = _engine.FrameCount + 2;
        Play(At(1, "down", cx + downDx, cy + downDy), At(2, "up", cx + upDx, cy + upDy));

        Assert.Equal(expected, _probe.Presses.Count);
        if (expected > 0)
        {
            // Pass 1 is the second OnGui call of the frame; a press reported in pass 0 as well
            // would already have made the count 2.
            Assert.All(_probe.Presses, p => Assert.Equal((releaseFrame, 1, caption), p));
        }
    }

    [Fact]
    public void Tapgui_presses_the_button_of_that_caption_and_an_unknown_caption_stops_the_replay()
    {
        Play("1 tapgui Beta", "4 tapgui Alpha");
        Assert.Equal(["Beta", "Alpha"], _probe.Presses.Select(p => p.Button));
        Assert.False(_engine.QuitRequested);

        // Has to come last, as Play leaves its loop once a quit is requested.
        Play("1 tapgui Gamma");
        Assert.True(_engine.QuitRequested);
        Assert.Equal(3, _engine.ExitCode);
    }

    [Fact]
    public void Typegui_replaces_the_only_field_and_the_control_list_shows_it()
    {
        // The spaces around the text are dropped, the one inside stays.
        Play("1 typegui  hello there ");

        Assert.Equal("hello there", _probe.Fields[0]);
        Assert.Equal("hello there", Control(GuiControlKind.Field, "hello there").Text);
    }

    [Fact]
    public void With_two_fields_typed_text_goes_to_the_focused_one_and_nowhere_without_focus()
    {
        _probe.Fields = ["one", "two"];
        // With two fields there is no single one to fall back on, so the text is lost.
        Play("1 typegui lost");
        Assert.Equal(["one", "two"], _probe.Fields);

        var second = _engine.Gui.LastControls.Where(c => c.Kind == GuiControlKind.Field).ElementAt(1).Rect;
        Play(At(1, "tap", second.x + 5, second.y + 5), "3 typegui changed");
        Assert.Equal(["one", "changed"], _probe.Fields);
    }

    [Fact]
    public void A_focused_field_takes_typing_and_backspace_until_a_click_elsewhere()
    {
        var field = Control(GuiControlKind.Field, "first").Rect;

        // Not focused yet: typing goes nowhere.
        Play("1 key x");
        Assert.Equal("first", _probe.Fields[0]);

        // The letters go to the end of "first" and Backspace takes the c away again.
        Play(At(1, "tap", field.x + 10, field.y + 10), "3 key a", "4 key b", "5 key c", "6 key Backspace");
        Assert.Equal("firstab", _probe.Fields[0]);

        Play(At(1, "tap", field.x + 10, field.yMax + 200), "3 key z");
        Assert.Equal("firstab", _probe.Fields[0]);

        // Enter ends the edit as well.
        Play(At(1, "tap", field.x + 10, field.y + 10), "3 key Enter", "4 key q");
        Assert.Equal("firstab", _probe.Fields[0]);
    }

    [Fact]
    public void Controls_stack_top_to_bottom_inside_the_screen_and_long_labels_wrap()
    {
        const string longText = "Quaternion: (0.5, 0.5, 0.5, 0.5) (Euler: (359.9, 359.9, 359.9)) and a little more text to be sure";
        _probe.LongLabel = longText;
        Frames(2);
        var controls = _engine.Gui.LastControls;

        Assert.Equal(
            [GuiControlKind.Label, GuiControlKind.Label, GuiControlKind.Button, GuiControlKind.Button, GuiControlKind.Field],
            controls.Select(c => c.Kind));
        Assert.Equal(["Title", longText, "Alpha", "Beta", "first"], controls.Select(c => c.Text));
        for (var i = 0; i < controls.Count; i++)
        {
            var r = controls[i].Rect;
            Assert.True(r.x >= 0 && r.xMax <= 500 && r.y >= 0 && r.yMax <= 800, $"control {i} at {r} leaves the 500x800 screen");
            if (i > 0)
            {
                Assert.True(r.y >= controls[i - 1].Rect.yMax, $"control {i} overlaps the one above");
            }
        }

        Assert.True(controls[1].Rect.height > controls[0].Rect.height * 1.5f, "the long label should take more than one line");
        // The render list is built on request when headless, so one more frame must run before it
        // can be read.
        _engine.BuildRenderListWhenHeadless = true;
        Frames(1);
        var texts = new List<string>();
        foreach (var cmd in _engine.LastRenderList.Items)
        {
            if (cmd.Kind == DrawKind.Text && cmd.Text is { } t)
            {
                texts.Add(t);
            }
        }

        var wrapped = Assert.Single(texts, t => t.Contains('\n', StringComparison.Ordinal));
        // Holds only if each line break took the place of one space, so no word is cut and no text
        // is lost.
        Assert.Equal(longText, wrapped.Replace('\n', ' '));
        foreach (var line in wrapped.Split('\n'))
        {
            Assert.True(_engine.Backend.MeasureText(line, _engine.Gui.FontSize).Width <= controls[1].Rect.width, $"line '{line}' is wider than the label");
        }
    }

    [Fact]
    public void The_scene_dump_lists_the_controls_of_the_last_pass()
    {
        Frames(2);
        using var doc = JsonDocument.Parse(SceneDump.ToJson(_engine));
        var gui = doc.RootElement.GetProperty("gui").EnumerateArray()
            .Select(e => (e.GetProperty("kind").GetString(), e.GetProperty("text").GetString()))
            .ToList();

        Assert.Equal([("label", "Title"), ("button", "Alpha"), ("button", "Beta"), ("field", "first")], gui);

        // With nothing drawn the list must become empty and not keep the controls of the frame
        // before.
        _probe.enabled = false;
        Frames(1);
        Assert.Empty(_engine.Gui.LastControls);
    }

    private GuiControl Control(GuiControlKind kind, string text)
    {
        // Runs a frame only when there are no controls yet. Otherwise the list of the last frame
        // serves, so after changing the probe run a frame first. Single fails on no match and on
        // two.
        if (_engine.Gui.LastControls.Count == 0)
        {
            Frames(1);
        }

        return Assert.Single(_engine.Gui.LastControls, c => c.Kind == kind && c.Text == text);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _engine.RunFrame();
        }
    }

    /// <summary>
    /// Invariant culture writes 12.5 with a point whatever the machine's language.
    /// </summary>
    private static string At(int frame, string verb, float x, float y) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{frame} {verb} {x} {y}");

    /// <summary>Plays replay lines whose frame numbers count from the current frame; runs until they are done.</summary>
    private void Play(params string[] lines)
    {
        var first = _engine.FrameCount;
        var shifted = lines.Select(l =>
        {
            var space = l.IndexOf(' ', StringComparison.Ordinal);
            // At frame 10, "3 key a" becomes "13 key a"; the slice keeps the space after the
            // number.
            return (long.Parse(l[..space], System.Globalization.CultureInfo.InvariantCulture) + first).ToString(System.Globalization.CultureInfo.InvariantCulture) + l[space..];
        });
        var replay = new Replay(Replay.Parse(shifted));
        _engine.AddHook(replay);
        // Gives up after 20 frames, so a line numbered much above that would not be played.
        for (var i = 0; i < 20 && !replay.Finished && !_engine.QuitRequested; i++)
        {
            Frames(1);
        }

        // Lets the last input take effect and the controls be drawn again before the test looks.
        Frames(2);
        _engine.RemoveHook(replay);
    }
}
