/*
 * Checks that LabelText.Cap shortens long text without splitting a surrogate pair, and that
 * TextMesh.ShownText applies the cap and follows changes of the text.
 */
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Tests.Gui;

public sealed class LabelTextTests
{
    /// <summary>
    /// The emoji takes two chars: a cut at 5 would halve it, so "abcd😀x" keeps 4.
    /// </summary>
    [Theory]
    [InlineData("", 5, "")]
    [InlineData("abcde", 5, "abcde")]
    [InlineData("abcdef", 5, "abcde…")]
    [InlineData("abc😀", 5, "abc😀")]
    [InlineData("abcd😀x", 5, "abcd…")]
    [InlineData("ab\nc\nde\nf", 4, "ab\nc…")]
    public void A_text_longer_than_the_cap_shows_its_start_and_an_ellipsis_never_half_a_character(string text, int max, string shown) =>
        Assert.Equal(shown, LabelText.Cap(text, max));

    [Fact]
    public void A_label_lays_out_at_most_the_cap_whatever_its_text()
    {
        var label = new Platform.Components.TextMesh { text = new string('x', 1 << 20) };

        Assert.Equal(LabelText.MaxCharacters + 1, label.ShownText.Length);
        // Two reads must give the same instance, so the capped string is not built anew each time.
        Assert.Same(label.ShownText, label.ShownText);
        label.text = "short";
        Assert.Equal("short", label.ShownText);
    }
}
