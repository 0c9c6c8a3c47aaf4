/*
 * Checks that a full-screen ad shields the puzzle beneath it from input. For each format the test
 * opens a level, waits until the ads are loaded, puts one on screen and then types, clicks and
 * turns the wheel. The puzzle must stay untouched, Esc must close the ad and nothing else, and the
 * next key must play again. A rewarded ad has an extra stage in which Esc is refused until the
 * reward is earned.
 */
using PicQuiz.Game.ads;
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Ads;
using PicQuiz.Platform.Input;

namespace PicQuiz.Game.Tests.Ads;

public sealed class FullScreenAdInputTests
{
    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.AppOpen)]
    public void A_full_screen_ad_takes_every_key_click_and_wheel_and_Esc_closes_it_as_its_close_button(AdFormat format)
    {
        using var fixture = new FixtureAssets(["DOG", "CAT"]);
        using var h = GameHarness.OpenLevel("Words_Database", 0, assetsDir: fixture.Root);
        var network = AdsSetup.TestNetwork(h.Engine)!;
        var manager = ADManager.Instance(h.World)!;
        // The wait gives up after 600 frames without failing by itself; an ad that never loaded
        // shows up below, when no ad of the wanted format covers the screen.
        for (var i = 0; i < 600 && !(manager.interstitialAd?.CanShowAd() == true && manager.isRewardedLoaded() && manager.IsAppOpenAdAvailable()); i++)
        {
            h.Step();
        }

        var gc = h.Component<Game_Controller>("Game_Controller");
        var tile = gc.Tiles.First(t => t!.Find("Letter")!.GetComponent<Platform.Components.TextMesh>()!.text == "D")!;
        var coins = h.Store.GetInt(SaveKeys.Coins);
        switch (format)
        {
            case AdFormat.Interstitial:
                manager.ShowInterstitial();
                break;
            case AdFormat.Rewarded:
                manager.ShowRewardedAd(() => { });
                break;
            default:
                // An app-open ad appears on return from the background, so the test minimises,
                // runs a frame and restores.
                h.Engine.SetMinimised(true);
                h.Step();
                h.Engine.SetMinimised(false);
                break;
        }

        h.Step();
        Assert.Equal(format, network.CoveringFormat);

        // The whole word typed, a click on its first tile, Backspace, Enter, the wheel: nothing reaches the puzzle.
        h.Play("0 key D", "2 key O", "4 key G", "6 key Backspace", "8 key Enter");
        h.Tap(tile);
        h.Frame(input => input.AddWheel(-2));
        Assert.Equal(0, gc.LettersPressed);
        Assert.False(gc.Win);
        // Typing D, O, G would solve this word and pay coins, so an unchanged balance confirms
        // that no key got through.
        Assert.Equal(coins, h.Store.GetInt(SaveKeys.Coins));

        if (format == AdFormat.Rewarded)
        {
            // No close button before the reward is earned, so Esc does not close it either.
            PressEscape(h);
            Assert.Equal(format, network.CoveringFormat);
            for (var i = 0; i < 3600 && !network.CanCloseCoveringAd; i++)
            {
                h.Step();
            }
        }

        PressEscape(h);
        Assert.Null(network.CoveringFormat);
        // The Esc that closed the ad must not also count as the game's back key, so the camera has
        // to be still at the puzzle.
        Assert.Equal(Navigation.PuzzleX, Screens.Screens.CameraX(h));

        // The ad is gone: the keyboard plays again.
        h.Play("0 key D");
        Assert.Equal(1, gc.LettersPressed);
    }

    private static void PressEscape(GameHarness h)
    {
        // Press and release go into separate frames, so the game sees a key go down and come up
        // again.
        h.Frame(input => input.KeyDown(Key.Escape));
        h.Frame(input => input.KeyUp(Key.Escape));
    }
}
