using PicQuiz.Game.content;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.feedback;

/// <summary>
/// The four game clips and the sound switch "soundsButton" of the menu. Sits on the main camera beside its
/// audio source; every clip plays only while "sounds" holds 1.
/// </summary>
public sealed class Sounds : Component
{
    public AudioClip? buttonClic;
    public AudioClip? buyHelp;
    public AudioClip? errorWord;
    public AudioClip? winQuiz;
    public SceneObject? soundsButton;

    public override void Awake()
    {
        if (!PlayerPrefs.HasKey(SaveKeys.Sounds))
        {
            PlayerPrefs.SetInt(SaveKeys.Sounds, 1);
        }

        refreshSounds();
    }

    public override void Update() => ButtonClickDetectionToPlaySound();

    /// <summary>Shows the switch opaque when sounds are on, half transparent when off.</summary>
    public void refreshSounds()
    {
        soundsButton = World.Find("MENU")?.Find("soundsButton");
        var sprite = soundsButton?.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            var c = sprite.color;
            c.a = PlayerPrefs.GetInt(SaveKeys.Sounds) == 1 ? 1f : 0.5f;
            sprite.color = c;
        }
    }

    /// <summary>A release on "soundsButton" turns sounds off when they were on, else on.</summary>
    public void ButtonClickDetectionToPlaySound()
    {
        var hit = World.ReleasedOn();
        if (hit == null || hit.Name != "soundsButton")
        {
            return;
        }

        PlayerPrefs.SetInt(SaveKeys.Sounds, PlayerPrefs.GetInt(SaveKeys.Sounds) == 1 ? 0 : 1);
        refreshSounds();
    }
}
