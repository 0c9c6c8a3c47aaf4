/*
 * Pins down which option values CommandLine.Parse accepts and which end in a UsageException. The
 * tests hand it argument arrays directly, then compare the parsed properties or expect the
 * exception. Number options do not share one syntax: a seed may have white space around it, while
 * a frame count may not.
 */
namespace PicQuiz.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The result is compared as a long, but the accepted range is that of a 32-bit integer:
    /// 2147483647 passes here and 2147483648 is refused in the next test. Leading zeros stay
    /// decimal, so 007 is 7.
    /// </summary>
    [Theory]
    [InlineData("1", 1L)]
    [InlineData("007", 7L)]
    [InlineData("-5", -5L)]
    [InlineData("+5", 5L)]
    [InlineData(" 42\t", 42L)]
    [InlineData("2147483647", 2147483647L)]
    [InlineData("-2147483648", -2147483648L)]
    public void A_seed_is_read_as_the_invariant_culture_reads_an_integer(string text, long seed)
    {
        var cl = CommandLine.Parse(["--seed", text]);
        Assert.Equal(seed, cl.Seed);
    }

    /// <summary>
    /// Some values are well formed but out of range: 15x800 has the right shape, and 99999999999 is
    /// too big for a 32-bit index. The Arabic-Indic digit is a Unicode digit, yet integer parsing
    /// takes ASCII digits only.
    /// </summary>
    [Theory]
    [InlineData("--seed", "")]
    [InlineData("--seed", "-")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "2147483648")]
    [InlineData("--seed", "--1")]
    [InlineData("--seed", "1 2")]
    [InlineData("--seed", "٣")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", " 3")]
    [InlineData("--frames", "99999999999999999999")]
    [InlineData("--size", "15x800")]
    [InlineData("--size", "500x+800")]
    [InlineData("--size", "500x")]
    [InlineData("--open", "Animals/-1")]
    [InlineData("--open", "Animals/99999999999")]
    public void A_number_option_with_a_bad_value_is_a_usage_error(string option, string text) =>
        Assert.Throws<UsageException>(() => CommandLine.Parse([option, text]));

    /// <summary>An empty path names no place: the game would quietly use the working directory.</summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--assets")]
    [InlineData("--replay")]
    [InlineData("--log")]
    public void A_path_option_with_an_empty_value_is_a_usage_error(string option)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse([option, ""]));
        // The message has to name the option, so the user can tell which value was empty.
        Assert.Contains(option, ex.Message, StringComparison.Ordinal);
        // The same check must hold when the option follows a subcommand.
        Assert.Throws<UsageException>(() => CommandLine.Parse(["prefs", "dump", option, ""]));
    }

    /// <summary>A float that is not a number, or infinite, would be stored and then dumped as null.</summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("-nan")]
    [InlineData("Infinity")]
    [InlineData("-∞")]
    [InlineData("1e39")]
    public void Prefs_set_of_a_float_that_is_not_finite_is_a_usage_error(string value) =>
        Assert.Throws<UsageException>(() => CommandLine.Parse(["prefs", "set", "TestFloat", "float", value]));

    [Fact]
    public void Good_values_of_the_other_number_options_are_read()
    {
        // The size separator may be a capital X, and a frame count may fill a whole long. Only the
        // last slash splits off the index: Food/Fruit/03 gives category Food/Fruit and index 3.
        var cl = CommandLine.Parse(["--size", "640X960", "--frames", "9223372036854775807", "--open", "Food/Fruit/03"]);
        Assert.Equal((640, 960), (cl.Width, cl.Height));
        Assert.Equal(long.MaxValue, cl.Frames);
        Assert.Equal(("Food/Fruit", 3), (cl.OpenCategory, cl.OpenIndex));
    }
}
