using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Puzzle;

public sealed class PaidHelpTests
{
    private static readonly Colour Revealed = new(33.8f, 33.8f, 1, 0.9f);

    [Theory]
    [InlineData(8, 10)] // exactly the price: 0 left, then the first solution pays 10
    [InlineData(20, 22)]
    public void Solving_over_wrong_letters_writes_the_word_and_wins(int balance, int coinsAfter)
    {
        using var w = new PuzzleWorld(["CAT"], coins: balance);
        w.TapLetters("TA");
        var wrongTiles = w.Controller.Tiles.Where(t => !PuzzleWorld.Hittable(t!)).ToList();
        Assert.Equal(2, wrongTiles.Count);

        w.BuyHelp("HelpSolveWord");
        Assert.Equal("CAT", w.Answer());
        Assert.Equal("T", w.Field(2).FindPath("Letter/LetterShadow")!.GetComponent<TextMesh>()!.text);
        Assert.True(w.Controller.Win);
        Assert.Equal(coinsAfter, w.Coins);
        Assert.Equal(1, w.Played("buyHelp"));
        Assert.Equal(2, w.Controller.LettersPressed); // the tiles and the count are left as they were

        // The tiles used for the wrong letters stay hidden.
        Assert.All(wrongTiles, t => Assert.False(PuzzleWorld.Hittable(t!)));
        Assert.All(wrongTiles, t => Assert.Equal(0f, PuzzleWorld.SpriteColour(t!).a));

        // The spending and the gain each show a coin effect.
        Assert.Equal(2, w.Count("particleCoins(Clone)"));
    }

    [Theory]
    [InlineData("CA", true)]
    [InlineData("AC", false)]
    public void Revealing_into_the_only_empty_place_fills_it_and_judges_the_answer(string placed, bool wins)
    {
        using var w = new PuzzleWorld(["CAT"]);
        w.TapLetters(placed);
        var firstFreeT = w.Controller.Tiles.First(t => t!.Name == "T_buttonLeter" && PuzzleWorld.Hittable(t))!;
        var laterTiles = w.Controller.Tiles.Where(t => t != firstFreeT && PuzzleWorld.Hittable(t!)).ToList();

        w.BuyHelp("HelpAddLetter");
        var field = w.Field(2);
        Assert.Equal("T", w.FieldLetter(2));
        Assert.Equal("T", field.FindPath("Letter/LetterShadow")!.GetComponent<TextMesh>()!.text);
        Assert.False(PuzzleWorld.Hittable(field));
        Assert.Equal(Revealed, PuzzleWorld.SpriteColour(field));
        Assert.False(PuzzleWorld.Hittable(firstFreeT));
        Assert.Equal(Revealed, PuzzleWorld.SpriteColour(firstFreeT));
        Assert.All(laterTiles, t => Assert.True(PuzzleWorld.Hittable(t!)));
        Assert.Equal(3, w.Controller.LettersPressed);

        // Every draw of a place plays the purchase sound, so a reveal may sound more than once.
        Assert.InRange(w.Played("buyHelp"), 1, 100);
        Assert.Equal(wins, w.Controller.Win);
        Assert.Equal(wins ? 28 : 18, w.Coins);

        // A full wrong answer is judged by the reveal and again by the confirmation.
        Assert.Equal(wins ? 0 : 2, w.Played("errorWord"));

        // The revealed letter cannot be tapped back into the pool.
        w.H.Tap(field);
        Assert.Equal("T", w.FieldLetter(2));
    }

    [Theory]
    [InlineData("CAT", "TAC")]
    [InlineData("A/B/C", "CBA")] // two "/": the count of filled places stays one short although every field is full
    public void Revealing_with_no_empty_place_spends_nothing(string word, string placed)
    {
        using var w = new PuzzleWorld([word]);
        w.TapLetters(placed);
        var answer = w.Answer();
        Assert.DoesNotContain("_", answer, StringComparison.Ordinal);

        w.BuyHelp("HelpAddLetter");
        Assert.Equal(answer, w.Answer());
        Assert.Equal(20, w.Coins);
        Assert.Equal(0, w.Played("buyHelp"));
        Assert.False(w.Controller.Win);
        Assert.Equal(0, w.Count("AreYouSureWindow(Clone)"));
    }

    [Fact]
    public void Revealing_with_a_pool_short_of_the_letter_leaves_the_tiles_alone()
    {
        // The only free T is put into another field first; the reveal then finds no free tile showing T.
        using var w = PuzzleWorld.WithPool(["TAT"], pool => pool.Count(l => l == "T") == 2);
        w.TapLetters("TT");
        var tiles = w.Controller.Tiles.Select(t => (PuzzleWorld.Hittable(t!), PuzzleWorld.SpriteColour(t!))).ToList();

        w.BuyHelp("HelpAddLetter");
        Assert.Equal("TTT", w.Answer());
        Assert.Equal(tiles, w.Controller.Tiles.Select(t => (PuzzleWorld.Hittable(t!), PuzzleWorld.SpriteColour(t!))).ToList());
        Assert.Equal(18, w.Coins);
    }

    /// <summary>
    /// Two presses of a help button open two confirm windows, one over the other. The first OK wins the word;
    /// the second, over the solved word, buys nothing and charges nothing.
    /// </summary>
    [Theory]
    [InlineData("HelpSolveWord", "", 22)] // 20 - 8 for the solve + 10 for the word
    [InlineData("HelpAddLetter", "CA", 28)] // 20 - 2 for the last letter + 10 for the word
    public void A_second_confirm_window_over_the_won_word_charges_nothing(string help, string placed, int coinsAfter)
    {
        using var w = new PuzzleWorld(["CAT"]);
        w.TapLetters(placed);
        w.H.Tap(help);
        w.H.Tap(help);
        Assert.Equal(2, w.Count("AreYouSureWindow(Clone)"));

        w.H.Tap("ButtonOk");
        Assert.True(w.Controller.Win);
        Assert.Equal(coinsAfter, w.Coins);
        var sounds = w.Played("buyHelp");

        w.H.Tap("ButtonOk");
        Assert.Equal(coinsAfter, w.Coins);
        Assert.Equal("CAT", w.Answer());
        Assert.Equal(sounds, w.Played("buyHelp"));
        Assert.Equal(0, w.Count("AreYouSureWindow(Clone)"));
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), w.H.Text("GAME/CoinsInGame/TotalCoinsPlayer"));
    }

    /// <summary>A word too long for the board (a content error) leaves nothing to solve or reveal, and nothing is charged.</summary>
    [Theory]
    [InlineData("HelpSolveWord")]
    [InlineData("HelpAddLetter")]
    public void Help_on_a_word_without_a_board_charges_nothing(string help)
    {
        using var w = new PuzzleWorld(["ABCDEFGHIJKLMNOPQRSTUVWX"]);
        Assert.All(w.Controller.AnswerFieldObjects, Assert.Null);

        w.BuyHelp(help);

        Assert.Equal(20, w.Coins);
        Assert.Equal("20", w.H.Text("GAME/CoinsInGame/TotalCoinsPlayer"));
        Assert.Equal(0, w.Played("buyHelp"));
        Assert.False(w.Controller.Win);
    }
}
