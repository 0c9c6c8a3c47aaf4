using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.feedback;

/// <summary>
/// The actions of the rate window's two buttons: rate now (the store page and a coin reward, and the window
/// is never offered again) and later (the window only closes).
/// </summary>
public sealed class RateGame : Component
{
    /// <summary>The store page of this game.</summary>
    private const string StorePage = "market://details?id=";

    /// <summary>Action of "ButtonRateNow".</summary>
    public void RateNow()
    {
        // The flag and the reward commit together: a rating is never paid twice nor left unpaid.
        using var group = PlayerPrefs.Group();
        PlayerPrefs.SetInt(SaveKeys.RatedGame, 1);
        World.OpenUrl(StorePage + World.Engine.ApplicationId);
        closeRateWindow();
        var controller = World.Find("Game_Controller")?.GetComponent<Game_Controller>();
        var reward = controller?.howManyCoinsEarnByRate ?? 0;
        PlayerPrefs.SetInt(SaveKeys.Coins, CoinMath.Add(PlayerPrefs.GetInt(SaveKeys.Coins), reward));
        controller?.RefreshBoardCoins();
    }

    /// <summary>Action of "ButtonLater": removes the rate window, if one is open.</summary>
    public void closeRateWindow() => World.Destroy(World.Find("RATE_GAME_WINDOW(Clone)"));
}
