/*
 * Checks the replay of scripted input, whose lines are a frame number and a command. The key test
 * adds a parsed replay to an engine as a hook and steps it frame by frame; the resize test calls
 * BeforeSteps for one frame itself. The other tests need no engine, as the end frame and the
 * refusal of bad numbers are settled by the time the lines are parsed.
 */
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Input;

namespace PicQuiz.Platform.Tests.Scene;

[Collection("scene")]
public sealed class ReplayReleaseTests
{
    private const string Scene = """{ "name": "Keys", "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera", "isMain": true } ] } ] }""";

    [Fact]
    public void Keys_pressed_in_one_frame_are_all_released_in_the_next_and_later_ones_wait_their_turn()
    {
        using var t = new TestScene(Scene).Load();
        var lines = new List<string>();
        foreach (var k in "ABCDEFGH")
        {
            lines.Add($"1 key {k}");
        }

        lines.Add("3 key Z");
        var replay = new Replay(Replay.Parse(lines));
        t.Engine.AddHook(replay);

        // Frames 0 and 1: every key of frame 1 is down after its frame.
        t.Step(2);
        Assert.All("ABCDEFGH", k => Assert.True(t.Engine.Input.IsKeyDown(Enum.Parse<Key>(k.ToString())), $"{k} is not down"));

        // Frame 2 releases them all, and Z, due later, is neither pressed nor released early.
        t.Step();
        Assert.All("ABCDEFGH", k => Assert.False(t.Engine.Input.IsKeyDown(Enum.Parse<Key>(k.ToString())), $"{k} is still down"));
        Assert.False(t.Engine.Input.IsKeyDown(Key.Z));
        // Frame 3, the one Z is due on; the step after it releases Z in turn.
        t.Step();
        Assert.True(t.Engine.Input.IsKeyDown(Key.Z));
        t.Step();
        Assert.False(t.Engine.Input.IsKeyDown(Key.Z));
    }

    /// <summary>
    /// The end is the last event's frame plus three, 10 giving 13, but stops at long.MaxValue:
    /// three more than long.MaxValue - 1 would wrap to a negative number and end the run before its
    /// event.
    /// </summary>
    [Theory]
    [InlineData(10L, 13L)]
    [InlineData(long.MaxValue - 3, long.MaxValue)]
    [InlineData(long.MaxValue - 1, long.MaxValue)]
    [InlineData(long.MaxValue, long.MaxValue)]
    public void A_run_ends_a_few_frames_after_the_last_event_and_never_before_it(long last, long end)
    {
        var replay = new Replay(Replay.Parse([$"{last} quit"]));

        Assert.Equal(end, replay.EndFrame);
        Assert.True(replay.EndFrame >= replay.LastFrame);
    }

    /// <summary>
    /// 1e39 looks finite but is past the largest float, about 3.4e38, so it counts as infinite
    /// here.
    /// </summary>
    [Theory]
    [InlineData("resize 1e39 800")]
    [InlineData("resize NaN 800")]
    [InlineData("resize 500 -Infinity")]
    [InlineData("tap Infinity 3")]
    public void A_size_or_point_that_is_not_a_finite_number_is_refused_when_the_replay_is_read(string line)
    {
        var ex = Assert.Throws<ReplayException>(() => Replay.Parse(["5 " + line]));
        Assert.Contains("needs two finite numbers", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fractions are dropped, 640.7 giving 640, and a side is held to 1 &lt;&lt; 20 = 1048576, so
    /// 1e30 becomes a size an int can hold.
    /// </summary>
    [Theory]
    [InlineData("1e30 1e30", 1 << 20, 1 << 20)]
    [InlineData("100000 100000", 100000, 100000)]
    [InlineData("640.7 960.2", 640, 960)]
    [InlineData("0.5 800", 0, 800)]
    public void A_resize_reaches_the_backend_as_whole_sizes_it_can_fit(string size, int w, int h)
    {
        using var t = new TestScene(Scene).Load();
        var replay = new Replay(Replay.Parse([$"0 resize {size}"]));
        replay.BeforeSteps(t.Engine, 0);

        // A side of no size leaves the screen as it was.
        Assert.Equal((w == 0 ? 500 : w, h == 0 ? 800 : h), (t.Backend.ScreenWidth, t.Backend.ScreenHeight));
    }
}
