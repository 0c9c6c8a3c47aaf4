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

        // The record is for tests on the silent headless backend; a window plays for as long as the game
        // runs, and the list would grow with every click.
        if (Engine.Backend.IsHeadless)
        {
            Engine.SoundsPlayed.Add(clip.name);
        }

        Engine.Backend.PlaySound(clip);
    }
}
