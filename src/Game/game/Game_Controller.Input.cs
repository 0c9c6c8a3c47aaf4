namespace PicQuiz.Game.game;

/// <summary>The puzzle screen's tap handling.</summary>
public sealed partial class Game_Controller
{
    /// <summary>Tap handling of the puzzle screen: release actions first, then press actions.</summary>
    public void ClicDetections()
    {
    }
}
