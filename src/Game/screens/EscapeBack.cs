using PicQuiz.Game.game;
using PicQuiz.Platform.Input;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.screens;

/// <summary>
/// The Esc key first closes the topmost window open over the puzzle, as that window's own button does (see
/// <see cref="Game_Controller.CloseTopWindow"/>). With no window open it goes back one screen, through the same moves the on-screen buttons use: from the puzzle to the
/// level selection with a reload (as the puzzle's back button), from the level selection to the categories and
/// from there to the menu without one (as the back buttons). On the menu it closes the language picker.
/// </summary>
public sealed class EscapeBack : Component
{
    public override void Update()
    {
        if (!World.Engine.Input.WentDown(Key.Escape))
        {
            return;
        }

        if (World.Find("Game_Controller")?.GetComponent<Game_Controller>() is { } puzzle && puzzle.CloseTopWindow())
        {
            return;
        }

        var camera = World.Find("Main Camera");
        if (camera == null)
        {
            return;
        }

        switch (camera.Position.X)
        {
            case Navigation.PuzzleX:
                Navigation.MoveWithReload(World, Navigation.LevelsX);
                break;
            case Navigation.LevelsX:
                Navigation.MoveWithoutReload(World, Navigation.CategoriesX);
                break;
            case Navigation.CategoriesX:
                Navigation.MoveWithoutReload(World, Navigation.MenuX);
                break;
            case Navigation.MenuX:
                var menu = World.FindObjectOfType<Menu>();
                if (menu != null && menu.ShowLanguageButtons)
                {
                    menu.CloseLanguages();
                }

                break;
        }
    }
}
