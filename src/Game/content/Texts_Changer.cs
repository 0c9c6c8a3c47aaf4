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
    public override void Awake()
    {
        GameRun.Of(World.Engine).wordsDB = World.Find("Words_Database")?.GetComponent<Word_Database>();
        Refresh_Language(World);
    }

    /// <summary>
    /// Applies the ten texts in their fixed order, from the text table of the database on "Words_Database" of
    /// the world's run. A target missing from the scene is skipped.
    /// </summary>
    public static void Refresh_Language(World world)
    {
        var wordsDB = GameRun.Of(world.Engine).wordsDB;
        if (wordsDB == null || wordsDB.IsDestroyed)
        {
            return;
        }

        var menu = world.Find("MENU");
        SetText(wordsDB, menu?.FindPath("buttonPlay/PlayText"), 2);
        SetText(wordsDB, menu?.FindPath("buttonPlay/PlayTextShadow"), 2);
        SetText(wordsDB, menu?.FindPath("Canvas/TopBox/Text"), 16);

        // The confirm window is changed in its template, so every window made later carries these texts.
        var window = world.Find("Game_Controller")?.GetComponent<Game_Controller>()?.AreYouSureWindow;
        SetText(wordsDB, window?.Root.Find("TextOk"), 6);
        SetText(wordsDB, window?.Root.Find("TextNo"), 7);

        var categories = world.Find("CATEGORY_SELECTION")?.FindPath("Canvas/TopBox");
        SetText(wordsDB, categories?.Find("Text"), 10);
        SetText(wordsDB, categories?.FindPath("SolvedWords/Text"), 11);
        SetText(wordsDB, categories?.FindPath("TotalPorcent/Text"), 12);

        var levels = world.Find("QUIZ_SELECTION")?.FindPath("Canvas/TopBox");
        SetText(wordsDB, levels?.FindPath("SolvedWords/Text"), 14);
        SetText(wordsDB, levels?.FindPath("TotalPorcent/Text"), 15);

        var like = menu?.FindPath("LikeFacebookButton/Label")?.GetComponent<TextBase>();
        var coins = menu?.GetComponent<Menu>()?.coinsByLikeFb ?? 0;
        if (like != null)
        {
            like.text = GameTexts.Current(new PlayerPrefs(world.Engine.Store), GameTexts.Like, coins.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Sets a text mesh or canvas text to text number <paramref name="k"/>, read with the language in force now.</summary>
    private static void SetText(Word_Database wordsDB, SceneObject? target, int k)
    {
        var text = target?.GetComponent<TextBase>();
        if (text != null)
        {
            text.text = wordsDB.T(k);
        }
    }
}
