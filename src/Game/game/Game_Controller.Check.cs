namespace PicQuiz.Game.game;

/// <summary>The answer check, the win and the coin effect.</summary>
public sealed partial class Game_Controller
{
    /// <summary>Shows the coin effects that other steps asked for.</summary>
    public void ShowCoinsLogs()
    {
    }
}
