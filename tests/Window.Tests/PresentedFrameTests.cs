/*
 * Checks how PresentedFrame tells whether a new list of draw commands would draw the same picture
 * as the one it kept last. Each test keeps a frame with Keep and then asks DrawsTheSame about an
 * equal or a changed one; no window is needed.
 */
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Raylib.Tests;

public sealed class PresentedFrameTests
{
    private static readonly Texture Picture = new(2, 2, new byte[16], "picture");

    /// <summary>
    /// Builds a new array on each call, so two frames can only match by what their commands hold,
    /// while Picture is the same object in both.
    /// </summary>
    private static DrawCommand[] Frame() =>
    [
        new() { Kind = DrawKind.Clear, Dest = new Rect(0, 0, 500, 800), Tint = new Colour(0, 0, 0, 1) },
        new() { Kind = DrawKind.Quad, Texture = Picture, Source = new Rect(0, 0, 2, 2), Dest = new Rect(10, 10, 100, 100), Tint = new Colour(1, 1, 1, 1) },
        new() { Kind = DrawKind.Text, Text = "PLAY", FontSize = 30, Dest = new Rect(0, 300, 500, 40), Tint = new Colour(1, 1, 1, 1) },
    ];

    [Fact]
    public void A_frame_of_the_same_commands_draws_the_same_and_nothing_is_kept_of_a_longer_one()
    {
        var kept = new PresentedFrame();
        // Before the first Keep there is nothing to match, so the answer must be no.
        Assert.False(kept.DrawsTheSame(Frame()));
        kept.Keep(Frame());
        Assert.True(kept.DrawsTheSame(Frame()));
        Assert.Equal(3, kept.Commands.Length);

        kept.Keep(Frame().AsSpan(0, 1));
        Assert.Equal(1, kept.Commands.Length);
        Assert.False(kept.DrawsTheSame(Frame()));
    }

    [Theory]
    [InlineData("one command fewer")]
    [InlineData("moved by a tenth of a pixel")]
    [InlineData("another tint")]
    [InlineData("turned")]
    [InlineData("another text")]
    [InlineData("another font size")]
    [InlineData("aligned left")]
    [InlineData("another texture")]
    [InlineData("new pixels in the same texture")]
    [InlineData("the texture released")]
    [InlineData("another part of the texture")]
    public void Any_change_of_what_would_be_drawn_is_a_new_frame(string change)
    {
        // Apply and Release below change the texture itself, so the test makes its own and leaves
        // the shared Picture alone.
        var texture = new Texture(2, 2, new byte[16], "changing");
        var frame = Frame();
        frame[1].Texture = texture;
        var kept = new PresentedFrame();
        kept.Keep(frame);
        // Shows that the frame matches before the change, so that the mismatch at the end comes
        // from the change alone.
        Assert.True(kept.DrawsTheSame(frame));

        var next = (DrawCommand[])frame.Clone();
        // Two cases, new pixels and the release, leave the commands untouched and act on the
        // texture that both frames point to; the comparison has to notice that as well. A label
        // without a case here would leave the frame equal and fail the test.
        switch (change)
        {
            case "one command fewer": next = next[..2]; break;
            case "moved by a tenth of a pixel": next[1].Dest.x += 0.1f; break;
            case "another tint": next[2].Tint = new Colour(1, 1, 1, 0.99f); break;
            case "turned": next[1].Rotation = 1; break;
            case "another text": next[2].Text = "PLAY!"; break;
            case "another font size": next[2].FontSize = 31; break;
            case "aligned left": next[2].Align = TextAlign.Left; break;
            case "another texture": next[1].Texture = Picture; break;
            case "new pixels in the same texture": texture.Apply(); break;
            case "the texture released": texture.Release(); break;
            case "another part of the texture": next[1].Source = new Rect(0, 0, 1, 1); break;
        }

        Assert.False(kept.DrawsTheSame(next));
    }
}
