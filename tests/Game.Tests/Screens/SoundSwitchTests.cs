using PicQuiz.Game.feedback;
using PicQuiz.Platform.Components;

namespace PicQuiz.Game.Tests.Screens;

/// <summary>The menu's sound switch, tapped with the press effect dimming and restoring it in the same frames.</summary>
public sealed class SoundSwitchTests
{
    /// <summary>
    /// Right after each tap the switch is opaque when on and half transparent when off, whether the switch
    /// steps before the press effect (as on the camera that survives reloads) or after it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_tap_shows_the_new_state_at_once_whatever_the_step_order(bool switchStepsLast)
    {
        using var h = new GameHarness();
        h.Step();
        if (switchStepsLast)
        {
            // A fresh switch component steps after every component made before it, the press effect included.
            var camera = h.Get("Main Camera");
            var old = camera.GetComponent<Sounds>()!;
            h.Engine.Destroy(old);
            h.Step();
            camera.AddComponent(new Sounds { buttonClic = old.buttonClic, buyHelp = old.buyHelp, errorWord = old.errorWord, winQuiz = old.winQuiz });
            h.Step();
        }

        var sprite = h.Component<SpriteRenderer>("MENU/soundsButton");
        Assert.Equal(1f, sprite.color.a, 4);

        foreach (var (stored, alpha) in new[] { (0, 0.5f), (1, 1f), (0, 0.5f) })
        {
            h.Tap("soundsButton");
            Assert.Equal(stored, h.Store.GetInt("sounds", -1));
            Assert.Equal(alpha, sprite.color.a, 4);
        }
    }
}
