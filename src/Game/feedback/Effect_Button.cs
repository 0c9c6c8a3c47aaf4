using PicQuiz.Game.content;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.feedback;

/// <summary>
/// The press feedback of every tappable sprite: while the pointer is held on it the sprite turns more
/// transparent and the click sound plays. One instance in the scene serves every sprite.
/// </summary>
/// <remarks>
/// Press and release are tested independently every frame, so both can happen in one frame. The release
/// restores the object pressed last, wherever the pointer is released, unless that object is gone or something
/// else has set its alpha since the press (the sound switch shows its new state on the same release, and that
/// state must not be multiplied by the restore, whichever of the two steps first).
/// </remarks>
public sealed class Effect_Button : Component
{
    /// <summary>How much more transparent a pressed sprite becomes.</summary>
    private const float Dimming = 1.5f;

    /// <summary>The object hit by the last press, or null when it hit nothing.</summary>
    public SceneObject? hitMouseClic;

    /// <summary>The main camera: its audio source plays the click, its <see cref="Sounds"/> hold the clip.</summary>
    public SceneObject? cameraAudio;

    /// <summary>The alpha the last press left on its sprite; the release restores only a sprite that still has it.</summary>
    private float _dimmedAlpha = float.NaN;

    public override void Start() => cameraAudio = World.Find("Main Camera");

    public override void Update() => ClicDetectionAndSetEffect();

    /// <summary>Dims the pressed sprite with a click, and restores it on release.</summary>
    public void ClicDetectionAndSetEffect()
    {
        var input = World.Engine.Input;
        if (input.PrimaryWentDown)
        {
            hitMouseClic = World.PressedOn();
            var sprite = hitMouseClic?.GetComponent<SpriteRenderer>();
            _dimmedAlpha = float.NaN;
            if (sprite != null)
            {
                var c = sprite.color;
                c.a /= Dimming;
                sprite.color = c;
                _dimmedAlpha = c.a;
                PlayClick();
            }
        }

        if (input.PrimaryWentUp && hitMouseClic != null && hitMouseClic.IsLive)
        {
            var sprite = hitMouseClic.GetComponent<SpriteRenderer>();
            if (sprite != null && sprite.color.a == _dimmedAlpha)
            {
                var c = sprite.color;
                c.a *= Dimming;
                sprite.color = c;
            }

            _dimmedAlpha = float.NaN;
        }
    }

    private void PlayClick()
    {
        if (PlayerPrefs.GetInt(SaveKeys.Sounds) != 1)
        {
            return;
        }

        var clip = cameraAudio?.GetComponent<Sounds>()?.buttonClic;
        cameraAudio?.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
