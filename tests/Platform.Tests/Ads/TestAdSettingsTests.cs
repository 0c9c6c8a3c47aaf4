/*
 * Pins down how the text form of the test ad settings is read, written and refused. The tests hand
 * comma-separated key=value parts to TestAdSettings.Parse and look at the object or exception that
 * comes back; ToString supplies the text for the round trip. They share no state, so their order
 * does not matter.
 */
using PicQuiz.Platform.Ads;

namespace PicQuiz.Platform.Tests.Ads;

public class TestAdSettingsTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_settings_are_a_healthy_network(string? text)
    {
        var s = TestAdSettings.Parse(text);

        Assert.Equal(0.5f, s.Latency);
        Assert.Equal(1.0, s.Fill);
        Assert.Equal(0.0, s.Error);
        Assert.Equal(0.0, s.ShowFail);
        Assert.Equal(5f, s.RewardTime);
        Assert.Equal(DeliveryThread.Main, s.Thread);
        Assert.Equal(0f, s.AutoClose);
    }

    [Fact]
    public void Every_key_is_read_and_spaces_and_case_do_not_matter()
    {
        // The input also ends in a comma, so an empty last part has to be skipped rather than
        // refused for lacking an equals sign.
        var s = TestAdSettings.Parse(" latency=1.25, FILL=0.5 ,error=0.1,showfail=0.2,rewardtime=3,thread=Other,seed=42,autoclose=0.5,rewardamount=2.5,");

        Assert.Equal(1.25f, s.Latency);
        Assert.Equal(0.5, s.Fill);
        Assert.Equal(0.1, s.Error);
        Assert.Equal(0.2, s.ShowFail);
        Assert.Equal(3f, s.RewardTime);
        Assert.Equal(DeliveryThread.Other, s.Thread);
        Assert.Equal(42, s.Seed);
        Assert.Equal(0.5f, s.AutoClose);
        Assert.Equal(2.5, s.RewardAmount);
    }

    [Fact]
    public void Written_settings_read_back_the_same()
    {
        var s = TestAdSettings.Parse("latency=0.25,fill=0.75,error=0.125,thread=other,seed=-3,autoclose=2");
        var again = TestAdSettings.Parse(s.ToString());

        // Equal texts alone would also pass if ToString left a key out both times, so thread and
        // seed are checked on the second object too.
        Assert.Equal(s.ToString(), again.ToString());
        Assert.Equal(DeliveryThread.Other, again.Thread);
        Assert.Equal(-3, again.Seed);
    }

    [Theory]
    [InlineData("fill=2", typeof(FormatException), "fill=2")]
    [InlineData("fill=-0.1", typeof(FormatException), "fill=-0.1")]
    [InlineData("latency=soon", typeof(FormatException), "latency=soon")]
    [InlineData("error=NaN", typeof(FormatException), "error=NaN")]
    [InlineData("thread=ui", typeof(FormatException), "thread=ui")]
    [InlineData("seed=1.5", typeof(FormatException), "seed=1.5")]
    [InlineData("fill=0.5,fill", typeof(FormatException), "'fill'")]
    [InlineData("fill=0.5,fill=0.2", typeof(FormatException), "fill")]
    [InlineData("=3", typeof(FormatException), "'=3'")]
    [InlineData("fil=0.5", typeof(ArgumentException), "fil")]
    [InlineData("latency=1,colour=red", typeof(ArgumentException), "colour=red")]
    public void Bad_settings_name_the_bad_part(string text, Type expected, string named)
    {
        // ThrowsAny accepts whatever exception comes, so that IsType can then compare the exact
        // type: FormatException for a bad value, a repeated key or an incomplete part,
        // ArgumentException for an unknown key.
        var ex = Assert.ThrowsAny<Exception>(() => TestAdSettings.Parse(text));

        Assert.IsType(expected, ex);
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("ad settings:", ex.Message, StringComparison.Ordinal);
    }
}
