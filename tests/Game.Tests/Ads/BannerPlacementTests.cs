using PicQuiz.Game.ads;
using PicQuiz.Platform.Input;

namespace PicQuiz.Game.Tests.Ads;

/// <summary>The banner holders under the camera and the test banner, through the game's own screen moves.</summary>
public sealed class BannerPlacementTests
{
    /// <summary>Which holder is active and at which edge the banner is drawn (true: the top).</summary>
    private static (bool Top, bool Bottom, bool BannerAtTop) Placement(GameHarness h)
    {
        var rect = AdsSetup.TestNetwork(h.Engine)!.VisibleBannerRect(h.Engine.ScreenWidth, h.Engine.ScreenHeight);
        Assert.NotNull(rect);
        return (h.Get("Main Camera/ADS-BANNER-TOP").ActiveSelf, h.Get("Main Camera/ADS-BANNER-BOTTOM").ActiveSelf, rect.Value.y == 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_is_drawn_at_the_active_holder_and_the_menu_looks_the_same_however_it_is_reached(bool byEscape)
    {
        using var h = new GameHarness();
        for (var i = 0; i < 600 && AdsSetup.TestNetwork(h.Engine)!.VisibleBannerCount == 0; i++)
        {
            h.Step();
        }

        var menu = Placement(h);
        Assert.Equal((true, false, true), menu);

        h.Tap("buttonPlay");
        h.Step(2);
        Assert.Equal((false, true, false), Placement(h));

        if (byEscape)
        {
            h.Frame(input => input.KeyDown(Key.Escape));
            h.Frame(input => input.KeyUp(Key.Escape));
        }
        else
        {
            h.Tap("GoToMenu");
        }

        h.Step(2);
        Assert.Equal(-32f, h.Get("Main Camera").Position.X);
        Assert.Equal(menu, Placement(h));
    }
}
