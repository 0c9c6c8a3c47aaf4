using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.screens;

/// <summary>
/// Keeps the main camera through reloads: the first copy survives for the whole run, and the copy each
/// reload brings removes itself at once.
/// </summary>
public sealed class NextQuiz : Component
{
    public override void Awake()
    {
        World.DontDestroyOnLoad(gameObject);
        if (World.Engine.CountObjectsOfType<NextQuiz>() >= 2)
        {
            World.Destroy(gameObject);
        }
    }
}
