using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.screens;

/// <summary>Navigation actions that scene controls bind to their press.</summary>
public sealed class Buttons : Component
{
    public void GoToLevels() => Navigation.MoveWithReload(World, Navigation.LevelsX);

    public void GoToMenu() => Navigation.MoveWithReload(World, Navigation.MenuX);
}
