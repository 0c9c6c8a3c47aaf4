using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.feedback;

/// <summary>
/// The actions of the rate window's two buttons: rate now (the game's rating page and a coin reward, and the
/// window is never offered again) and later (the window only closes).
/// </summary>
/// <remarks>
/// The rating page is the menu's <see cref="Menu.urlRatePage"/>, a web page opened through the same link opener
/// as the menu's other links: the opener takes http, https and mailto only, so a phone store link would never open.
/// </remarks>
public sealed class RateGame : Component
{
    /// <summary>Action of "ButtonRateNow".</summary>
    public void RateNow()
    {
        // The flag and the reward commit together: a rating is never paid twice nor left unpaid.
        using var group = PlayerPrefs.Group();
        PlayerPrefs.SetInt(SaveKeys.RatedGame, 1);
        var page = World.Find("MENU")?.GetComponent<Menu>()?.urlRatePage;
        if (!string.IsNullOrEmpty(page))
        {
            World.OpenUrl(page);
        }

        closeRateWindow();
        var controller = World.Find("Game_Controller")?.GetComponent<Game_Controller>();
        var reward = controller?.howManyCoinsEarnByRate ?? 0;
        PlayerPrefs.SetInt(SaveKeys.Coins, CoinMath.Add(PlayerPrefs.GetInt(SaveKeys.Coins), reward));
        controller?.RefreshBoardCoins();
    }

    /// <summary>Action of "ButtonLater": removes the rate window, if one is open.</summary>
    public void closeRateWindow() => World.Destroy(World.Find("RATE_GAME_WINDOW(Clone)"));
}
