using PicQuiz.Platform.Input;

namespace PicQuiz.Platform.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>What one frame showed of the primary button and the Return key.</summary>
    private static string Frame(InputState s) =>
        (s.PrimaryWentDown ? "down" : "") + (s.PrimaryWentUp ? "up" : "") + (s.WentDown(Key.Enter) ? "enter" : "") + (s.WentUp(Key.Enter) ? "/enter" : "")
        + (s.PrimaryWentDown || s.PrimaryWentUp ? $"@{s.PointerX}" : "");

    /// <summary>Feeds all of <paramref name="events"/> into one frame, then runs empty frames until nothing waits.</summary>
    private static List<string> Frames(params Action<InputState>[] events)
    {
        var s = new InputState();
        s.BeginFrame();
        foreach (var e in events)
        {
            e(s);
        }

        var seen = new List<string> { Frame(s) };
        for (var i = 0; i < 10 && s.WaitingEdges > 0; i++)
        {
            s.BeginFrame();
            seen.Add(Frame(s));
        }

        s.BeginFrame();
        Assert.Equal("", Frame(s));
        return seen;
    }

    [Fact]
    public void A_press_and_release_within_one_frame_reach_the_game_as_two_frames_at_their_own_places()
    {
        Assert.Equal(["down@10", "up@10"], Frames(s => s.PrimaryDown(10, 5), s => s.PrimaryUp(10, 5)));

        // A double click inside one frame, then a move: each edge in order, the move after the last.
        var s = new InputState();
        s.BeginFrame();
        s.PrimaryDown(1, 0);
        s.PrimaryUp(2, 0);
        s.PrimaryDown(3, 0);
        s.PrimaryUp(4, 0);
        s.MovePointer(9, 0);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            seen.Add(Frame(s) + (s.PrimaryHeld ? " held" : ""));
            s.BeginFrame();
        }

        Assert.Equal(["down@1 held", "up@2", "down@3 held", "up@4", ""], seen);
        Assert.Equal(9, s.PointerX);
    }

    [Fact]
    public void A_key_tap_within_one_frame_is_a_press_then_a_release_and_what_came_after_it_waits_its_turn()
    {
        Assert.Equal(["enter", "/enter"], Frames(s => s.KeyDown(Key.Enter), s => s.KeyUp(Key.Enter)));

        // A click after the key tap comes after the key's release, so the order holds.
        Assert.Equal(["enter", "down/enter@7", "up@7"], Frames(
            s => s.KeyDown(Key.Enter), s => s.KeyUp(Key.Enter), s => s.PrimaryDown(7, 7), s => s.PrimaryUp(7, 7)));

        // Different keys and the button in one frame need no waiting.
        Assert.Equal(["downenter@7"], Frames(s => s.PrimaryDown(7, 7), s => s.KeyDown(Key.Enter)));
    }

    [Fact]
    public void Swallowing_hides_the_frame_but_not_what_waits_for_the_next()
    {
        var s = new InputState();
        s.BeginFrame();
        s.KeyDown(Key.Escape);
        s.Type('x');
        s.PrimaryDown(3, 3);
        s.PrimaryUp(3, 3);
        s.AddWheel(1);
        s.SwallowAll();
        Assert.False(s.WentDown(Key.Escape));
        Assert.Empty(s.TypedCharacters);
        Assert.Equal("", Frame(s));
        Assert.Equal(0, s.Wheel);

        s.BeginFrame();
        Assert.Equal("up@3", Frame(s));
    }
}
