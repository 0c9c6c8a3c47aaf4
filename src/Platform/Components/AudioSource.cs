using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Components;

/// <summary>Plays clips once through the backend. Without an audio device nothing is heard and nothing fails.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null || Engine == null)
        {
            return;
        }

        Engine.SoundsPlayed.Add(clip.name);
        Engine.Backend.PlaySound(clip);
    }
}
