using System.Globalization;
using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.content;

/// <summary>
/// Writes the current language's interface texts into the fixed labels of the scene: the menu's play button
/// and title, the confirm window template of the puzzle, and the headers of the two selection screens; then the
/// menu's like button from the game's own texts (<see cref="GameTexts"/>).
/// Runs when its object is created and whenever the menu closes its language picker.
/// </summary>
public sealed class Texts_Changer : Component
{
    /// <summary>The database whose text table is used: the one on "Words_Database".</summary>
    public static Word_Database? wordsDB;

    public override void Awake()
    {
        wordsDB = World.Find("Words_Database")?.GetComponent<Word_Database>();
        Refresh_Language();
    }

    /// <summary>Applies the ten texts in their fixed order. A target missing from the scene is skipped.</summary>
    public static void Refresh_Language()
    {
        if (wordsDB == null || wordsDB.IsDestroyed)
        {
            return;
        }

        var menu = World.Find("MENU");
        SetText(menu?.FindPath("buttonPlay/PlayText"), 2);
        SetText(menu?.FindPath("buttonPlay/PlayTextShadow"), 2);
        SetText(menu?.FindPath("Canvas/TopBox/Text"), 16);

        // The confirm window is changed in its template, so every window made later carries these texts.
        var window = World.Find("Game_Controller")?.GetComponent<Game_Controller>()?.AreYouSureWindow;
        SetText(window?.Root.Find("TextOk"), 6);
        SetText(window?.Root.Find("TextNo"), 7);

        var categories = World.Find("CATEGORY_SELECTION")?.FindPath("Canvas/TopBox");
        SetText(categories?.Find("Text"), 10);
        SetText(categories?.FindPath("SolvedWords/Text"), 11);
        SetText(categories?.FindPath("TotalPorcent/Text"), 12);

        var levels = World.Find("QUIZ_SELECTION")?.FindPath("Canvas/TopBox");
        SetText(levels?.FindPath("SolvedWords/Text"), 14);
        SetText(levels?.FindPath("TotalPorcent/Text"), 15);

        var like = menu?.FindPath("LikeFacebookButton/Label")?.GetComponent<TextBase>();
        var coins = menu?.GetComponent<Menu>()?.coinsByLikeFb ?? 0;
        if (like != null)
        {
            like.text = GameTexts.Current(GameTexts.Like, coins.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Sets a text mesh or canvas text to text number <paramref name="k"/>, read with the language in force now.</summary>
    private static void SetText(SceneObject? target, int k)
    {
        var text = target?.GetComponent<TextBase>();
        if (text != null && wordsDB != null)
        {
            text.text = wordsDB.T(k);
        }
    }
}
