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
    public void ADInitialize() => ADManager.Instance?.ShowRewardedAd(PayLater);

    private void PayLater()
    {
        if (!IsDestroyed && gameObject.IsLive)
        {
            Invoke(PP, 1f);
            return;
        }

        // The offer went away while the ad played; the kept manager still pays the reward.
        ADManager.Instance?.Invoke(PP, 1f);
    }

    private void PP()
    {
        var coins = CoinMath.Add(PlayerPrefs.GetInt(SaveKeys.Coins), coinsEarnedByVideo);
        PlayerPrefs.SetInt(SaveKeys.Coins, coins);
        Game_Controller.addCoinsLog = true;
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
