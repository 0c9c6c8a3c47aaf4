/*
 * Checks that DeferredWriter calls its factory once, at the first write, and passes on each kind
 * of write in order.
 */
namespace PicQuiz.Game.Tests.Desktop;

public sealed class DeferredWriterTests
{
    [Fact]
    public void The_console_writer_is_made_on_first_use_and_gets_everything_in_order()
    {
        var made = 0;
        var target = new StringWriter { NewLine = "\n" };
        using var writer = new DeferredWriter(() =>
        {
            made++;
            return target;
        });

        // Flushing before anything is written must not create the target.
        writer.Flush();
        Assert.Equal(0, made);

        writer.Write('a');
        writer.Write("bc");
        // Start 1 and count 3 pick "def" out of "xdefx".
        writer.Write("xdefx".ToCharArray(), 1, 3);
        writer.WriteLine("{0}!", 7);
        writer.WriteLine();
        Assert.Equal(1, made);
        Assert.Equal("abcdef7!\n\n", target.ToString());
    }
}
