using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.screens;

/// <summary>Navigation actions that scene controls bind to their press.</summary>
public sealed class Buttons : Component
{
    public void GoToLevels() => Navigation.MoveWithReload(Navigation.LevelsX);

    public void GoToCategories() => Navigation.MoveWithReload(Navigation.CategoriesX);

    public void GoToMenu() => Navigation.MoveWithReload(Navigation.MenuX);
}
