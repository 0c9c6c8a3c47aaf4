using System.Globalization;
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.ads;

/// <summary>
/// The watch-a-video offer: its button plays a rewarded ad, and a second after the reward the player gets
/// <see cref="coinsEarnedByVideo"/> coins, saved and shown on both coin counters.
/// </summary>
public sealed class AdsVideo : Component
{
    public int coinsEarnedByVideo;

    /// <summary>Bound to the offer's button.</summary>
    public void ADInitialize() => ADManager.Instance(World)?.ShowRewardedAd(PayLater);

    /// <summary>
    /// Times the payout on the ad manager, which outlives every screen, so a reward earned pays once even when
    /// the offer goes (its window closed, a move to another screen) before the second is up.
    /// </summary>
    private void PayLater()
    {
        var manager = ADManager.Instance(World);
        if (manager != null && !manager.IsDestroyed && manager.gameObject.IsLive)
        {
            manager.Invoke(PP, 1f);
        }
        else if (!IsDestroyed && gameObject.IsLive)
        {
            Invoke(PP, 1f);
        }
    }

    private void PP()
    {
        var coins = CoinMath.Add(PlayerPrefs.GetInt(SaveKeys.Coins), coinsEarnedByVideo);
        PlayerPrefs.SetInt(SaveKeys.Coins, coins);
        GameRun.Of(World.Engine).addCoinsLog = true;
        var shown = PlayerPrefs.GetInt(SaveKeys.Coins).ToString(CultureInfo.InvariantCulture);
        SetCounter(World.Find("MENU")?.Find("CoinsInGame-Menu")?.Find("TotalCoinsPlayerMenu"), shown);
        SetCounter(World.Find("GAME")?.Find("CoinsInGame")?.Find("TotalCoinsPlayer"), shown);
    }

    private static void SetCounter(SceneObject? counter, string value)
    {
        var text = counter?.GetComponent<TextBase>();
        if (text != null)
        {
            text.text = value;
        }
    }
}
