/*
 * Checks captions in the running scene and then the GameTexts table itself. The language comes
 * from the store before the scene is built, or from the picker on the menu. Slot 0 is English,
 * slot 1 Spanish, and the slots from 2 up are empty.
 */
using PicQuiz.Game.content;
using PicQuiz.Game.Tests.Puzzle;

namespace PicQuiz.Game.Tests.Screens;

/// <summary>The texts of the scene's templates and of the game's own notices follow the language, as the text table's do.</summary>
public sealed class GameTextsTests
{
    [Theory]
    [InlineData(0, "Like +10", "Category complete!", "The screenshot could not be saved")]
    [InlineData(1, "Me gusta +10", "¡Categoría completada!", "No se pudo guardar la captura")]
    [InlineData(2, "", "", "")] // a slot without translations is empty, as in the text table
    public void Template_and_notice_texts_are_in_the_language_in_force(int language, string like, string complete, string notSaved)
    {
        // The extra GATTO entry gives language 2 a word to solve although its captions are empty.
        using var w = new PuzzleWorld(["CAT"], edit: c => c["language2"] = new[] { "GATTO" }, prepare: store => store.SetInt(SaveKeys.Language, language));
        Assert.Equal(like, w.H.Text("MENU/LikeFacebookButton/Label"));

        w.H.Tap("ShareButton");
        Assert.Equal(notSaved, w.H.Text("GAME/ShareNotice/Text"));

        // The word depends on the language, so it is read from the controller.
        w.TapLetters(w.Controller.word);
        Assert.True(w.Controller.Win);
        Assert.Equal(complete, w.H.Text("CongratsAllLevelsDone(Clone)/Title"));
    }

    [Fact]
    public void Picking_a_language_on_the_menu_changes_the_like_button()
    {
        using var h = new GameHarness();
        h.Step();
        h.Tap("LanguagesContainer");
        h.Tap("buttonLanguageEspañol");

        Assert.Equal("Me gusta +10", h.Text("MENU/LikeFacebookButton/Label"));
    }

    [Fact]
    public void Every_text_has_an_entry_in_each_language_slot_and_the_spanish_ones_are_all_filled()
    {
        // A new text must be filled in both English and Spanish, and the two must differ; the
        // higher slots must stay empty.
        for (var k = 0; k < GameTexts.Count; k++)
        {
            Assert.NotEqual("", GameTexts.Get(0, k));
            Assert.NotEqual("", GameTexts.Get(1, k));
            Assert.NotEqual(GameTexts.Get(0, k), GameTexts.Get(1, k));
            for (var lang = 2; lang < UiTexts.Languages; lang++)
            {
                Assert.Equal("", GameTexts.Get(lang, k));
            }
        }

        Assert.Equal("Captura guardada: share.png\n(su ruta completa está en el portapapeles)", GameTexts.Get(1, GameTexts.ScreenshotSaved, "share.png"));
    }
}
