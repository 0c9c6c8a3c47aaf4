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
        t.Step();
        Assert.True(t.Engine.Input.IsKeyDown(Key.Z));
        t.Step();
        Assert.False(t.Engine.Input.IsKeyDown(Key.Z));
    }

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
}
