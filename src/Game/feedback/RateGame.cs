using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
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
    private bool opened;

    /// <summary>Keeps both buttons from taking a press while the window opens.</summary>
    public override void Start() => Update();

    /// <summary>
    /// Lets the buttons take presses once the window's opening animation has ended. The window opens where the
    /// confirm window's OK was, with "Rate now!" under the pointer: a second click meant for the OK, coming while
    /// the window grows in and before the player could read it, must not rate the game.
    /// </summary>
    public override void Update()
    {
        if (opened)
        {
            return;
        }

        var opening = gameObject.GetComponent<Animation>()?.isPlaying == true;
        foreach (var name in new[] { "ButtonRateNow", "ButtonLater" })
        {
            var button = gameObject.Find("Window")?.Find(name)?.GetComponent<Button>();
            if (button != null)
            {
                button.interactable = !opening;
            }
        }

        opened = !opening;
    }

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
