/*
 * Plays one level of CAT with the "sounds" preference stored beforehand as 1, 0 or 2, then
 * compares the clips the engine recorded. The steps are a wrong answer, the letters taken back,
 * both helps bought and a press on the picture, so several sources of sound are covered in one
 * run.
 */
using System.Numerics;
using PicQuiz.Platform.Components;

namespace PicQuiz.Game.Tests.Puzzle;

public sealed class GameSoundsTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // only a 1 means on
    public void Game_sounds_play_only_while_sounds_is_one(int stored, bool heard)
    {
        using var w = new PuzzleWorld(["CAT"], prepare: store => store.SetInt("sounds", stored));
        var image = w.H.Component<SpriteRenderer>("GAME/Image");

        w.TapLetters("TAC"); // wrong
        // Emptying the fields gives the reveal a place to fill; on a full board that help spends
        // nothing and plays no "buyHelp".
        for (var i = 0; i < 3; i++)
        {
            w.H.Tap(w.Field(i));
        }

        w.BuyHelp("HelpAddLetter");
        w.BuyHelp("HelpSolveWord"); // right

        // The press effect still dims with the sounds off.
        var at = w.Engine.WorldToScreen(new Vector3(GameHarness.HitCentreOf(image.gameObject), 0));
        w.H.Frame(input => input.PrimaryDown(at.X, at.Y));
        Assert.Equal(1 / 1.5f, image.color.a, 4);

        Assert.True(w.Controller.Win);
        if (heard)
        {
            // Clips repeat during the run, so only the distinct names are compared, in ordinal
            // order.
            Assert.Equal(["buttonClic", "buyHelp", "errorWord", "winQuiz"], w.Engine.SoundsPlayed.Distinct().Order(StringComparer.Ordinal));
            Assert.Equal(1, w.Played("winQuiz"));
        }
        else
        {
            Assert.Empty(w.Engine.SoundsPlayed);
        }
    }
}
