/*
 * Covers what a player can tap on the puzzle screen: letter tiles, answer fields, help buttons
 * with their confirm window, the next button, picture, share and back. Each test opens a
 * PuzzleWorld, taps objects of the real scene and reads the result from the controller, the coin
 * store and the colours and hit areas of the objects. Tiles and fields are tied together by letter
 * only, which decides what comes back when a field is emptied.
 */
using System.Numerics;
using PicQuiz.Game.ads;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Puzzle;

public sealed class PuzzleInputTests
{
    /// <summary>
    /// Alpha 0 hides a used tile; the object itself stays in Tiles with its hit area switched off.
    /// </summary>
    private static readonly Colour Used = new(33, 33, 33, 0);

    [Fact]
    public void A_tile_fills_the_first_empty_field_in_word_order_and_goes_out_of_use()
    {
        using var w = new PuzzleWorld(["C AT"]);
        var tile = w.Controller.Tiles.First(t => t!.Name == "T_buttonLeter")!;
        w.H.Tap(tile);
        Assert.Equal("T", w.FieldLetter(0));
        Assert.Equal("T", w.Field(0).FindPath("Letter/LetterShadow")!.GetComponent<TextMesh>()!.text);
        Assert.False(PuzzleWorld.Hittable(tile));
        Assert.Equal((Used, Used, Used), (PuzzleWorld.SpriteColour(tile), PuzzleWorld.TextColour(tile, "Letter"), PuzzleWorld.TextColour(tile, "Letter/LetterShadow")));
        Assert.Equal(2, w.Controller.LettersPressed); // the space counts from the start

        // The next letter skips the space.
        w.TapLetters("C");
        // Answer() gives "T C_" here: T in field 0, the space at index 1, C in field 2 and field 3
        // still empty.
        Assert.Equal("TC_", w.Answer().Replace(" ", "", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Letter_return_brings_back_the_first_used_tile_in_pool_order(int tappedField)
    {
        using var w = new PuzzleWorld(["ABAC"]);
        // Three letters fill fields 0 to 2 and leave field 3 open, so the board is not full and
        // the answer is not judged.
        w.TapLetters("ABA");
        var usedA = w.Controller.Tiles.Where(t => t!.Name == "A_buttonLeter" && !PuzzleWorld.Hittable(t)).ToList();
        Assert.Equal(2, usedA.Count);
        var pressed = w.Controller.LettersPressed;

        w.H.Tap(w.Field(tappedField));
        Assert.Equal("", w.FieldLetter(tappedField));
        Assert.Equal("", w.Field(tappedField).FindPath("Letter/LetterShadow")!.GetComponent<TextMesh>()!.text);
        // The two A fields are 0 and 2, so 2 - tappedField is the other one: 0 gives 2 and 2 gives
        // 0. It must keep its letter.
        Assert.Equal("A", w.FieldLetter(2 - tappedField));
        Assert.Equal(pressed - 1, w.Controller.LettersPressed);

        // Whichever A field is tapped, the A tile that stands first in the pool returns, even if
        // the other tile filled that field. The second stays hidden and cannot be hit.
        var back = usedA[0]!;
        Assert.True(PuzzleWorld.Hittable(back));
        Assert.Equal(new Colour(33, 33, 33, 1), PuzzleWorld.SpriteColour(back));
        Assert.Equal(new Colour(33, 33, 33, 1), PuzzleWorld.TextColour(back, "Letter"));
        Assert.Equal(new Colour(33, 33, 33, 0.4f), PuzzleWorld.TextColour(back, "Letter/LetterShadow"));
        Assert.False(PuzzleWorld.Hittable(usedA[1]!));
        Assert.Equal(Used, PuzzleWorld.SpriteColour(usedA[1]!));

        // A tap on the emptied field finds no tile and changes nothing.
        w.H.Tap(w.Field(tappedField));
        Assert.Equal(pressed - 1, w.Controller.LettersPressed);
        Assert.False(PuzzleWorld.Hittable(usedA[1]!));
    }

    /// <summary>
    /// Each help is tried one coin below its price, at the price and one above. With 7 coins the OK
    /// button only closes the window and 7 remain; with 9 the help costs 8 and the solved word pays
    /// 10, which gives 11. A revealed letter alone does not finish the word, so 3 coins become 1.
    /// </summary>
    [Theory]
    [InlineData("HelpSolveWord", 7, false, "You don't have\nenough coins.", 7)]
    [InlineData("HelpSolveWord", 8, true, "Solve puzzle for me\n(-8 coins)", 10)] // 8 - 8, then the word pays 10
    [InlineData("HelpSolveWord", 9, true, "Solve puzzle for me\n(-8 coins)", 11)]
    [InlineData("HelpAddLetter", 1, false, "You don't have\nenough coins.", 1)]
    [InlineData("HelpAddLetter", 2, true, "Show one random\nletter of the answer\n(-2 coins)", 0)]
    [InlineData("HelpAddLetter", 3, true, "Show one random\nletter of the answer\n(-2 coins)", 1)]
    public void The_confirm_window_shows_the_price_or_that_the_coins_are_short(string button, int balance, bool enough, string text, int coinsAfterOk)
    {
        using var w = new PuzzleWorld(["CAT"], coins: balance);
        w.H.Tap(button);
        w.Seconds(0.5f);
        var window = w.H.Find("AreYouSureWindow(Clone)")!;
        Assert.Equal(text, w.H.Text("AreYouSureWindow(Clone)/TextInfo"));
        Assert.Equal(button, w.Controller.ButtonClicked);
        // Opening the window takes nothing; the price is charged when OK is tapped.
        Assert.Equal(balance, w.Coins);
        var ok = window.Find("ButtonOk")!;
        var okText = window.Find("TextOk")!;
        if (enough)
        {
            Assert.NotNull(window.Find("ButtonNo"));
            Assert.NotNull(window.Find("TextNo"));
            Assert.Equal(0, w.Count("WatchVideoButton2"));
            Assert.True(ok.Position.X < 0);
        }
        else
        {
            Assert.Null(window.Find("ButtonNo"));
            Assert.Null(window.Find("TextNo"));
            // With no "No" button beside it, OK moves to the middle; in the other case it stands
            // left of centre.
            Assert.Equal(0f, ok.Position.X);
            Assert.Equal(0f, okText.Position.X);
            Assert.Equal(-0.78f, ok.Position.Y, 4);
            Assert.Equal(-0.76f, okText.Position.Y, 4);
            var offer = w.H.Find("WatchVideoButton2")!;
            Assert.Equal(new Vector3(0, 0.14f, -9), offer.Position);
            Assert.NotNull(offer.GetComponent<AdsVideo>());
            Assert.Equal("ADInitialize", Assert.Single(offer.GetComponent<Button>()!.onClick).Method);
        }

        // OK either buys the help or just dismisses the message. Both ways the window goes, and
        // the video offer, which is looked up as an object of its own, must go with it.
        w.H.Tap("ButtonOk");
        Assert.Equal(coinsAfterOk, w.Coins);
        Assert.Equal(0, w.Count("AreYouSureWindow(Clone)"));
        Assert.Equal(0, w.Count("WatchVideoButton2"));
    }

    [Fact]
    public void Every_help_press_opens_a_window_and_every_answer_closes_one()
    {
        // A second help press is not blocked by the open window, and ButtonClicked holds just the
        // latest press. Each "No" removes a single window, so two are needed to clear the screen.
        using var w = new PuzzleWorld(["CAT"]);
        w.H.Tap("HelpSolveWord");
        w.H.Tap("HelpAddLetter");
        Assert.Equal(2, w.Count("AreYouSureWindow(Clone)"));
        Assert.Equal("HelpAddLetter", w.Controller.ButtonClicked);
        w.H.Tap("ButtonNo");
        Assert.Equal(1, w.Count("AreYouSureWindow(Clone)"));
        w.H.Tap("ButtonNo");
        Assert.Equal(0, w.Count("AreYouSureWindow(Clone)"));
        Assert.Equal(20, w.Coins);
        Assert.Equal("___", w.Answer());
    }

    /// <summary>
    /// A count of -100 lies far below the threshold, so the move shows as a plain step to -99. The
    /// camera's x tells the screens apart: 0 is the puzzle and -11 the level selection.
    /// </summary>
    [Theory]
    [InlineData(0, -100, 1, 0f, -99)]
    [InlineData(1, -100, 2, 0f, -99)]
    [InlineData(2, -100, 2, -11f, -99)] // the last word: back to the level selection, the index stays
    [InlineData(0, 1, 1, 0f, 0)] // the count reaches the threshold: an interstitial is asked for and the count starts again
    public void Next_level_counts_the_move_and_opens_the_next_word_or_the_level_selection(int level, int playedBefore, int levelAfter, float cameraX, int playedAfter)
    {
        string[] words = ["CAT", "DOG", "OWL"];
        using var w = new PuzzleWorld(words, level: level);
        w.TapLetters(words[level]);
        // Set after the word is solved and right before the move, so that the count checked below
        // reflects the move alone.
        w.Run.levelsPlayed = playedBefore;
        w.H.Tap("ButtonNext");
        w.H.Step();
        Assert.Equal(levelAfter, w.Run.levelSelected);
        Assert.Equal(cameraX, w.H.Get("Main Camera").Position.X);
        Assert.Equal(playedAfter, w.Run.levelsPlayed);
        // This holds in the last row too, where the word stays OWL: the finished state does not
        // carry over.
        Assert.False(w.Controller.Win);
        Assert.Equal(words[levelAfter], w.Controller.word);
    }

    [Fact]
    public void After_the_win_letters_and_help_rest_while_picture_share_and_back_still_act()
    {
        using var w = new PuzzleWorld(["CAT"]);
        w.TapLetters("CAT");
        // The pool holds more tiles than the word needs, so one that can still be hit remains
        // after the win. It must stay hittable when tapped, which shows that the tap was ignored.
        var spare = w.Controller.Tiles.First(t => PuzzleWorld.Hittable(t!))!;
        w.H.Tap(spare);
        w.H.Tap(w.Field(0));
        w.H.Tap("HelpSolveWord");
        Assert.True(PuzzleWorld.Hittable(spare));
        Assert.Equal("CAT", w.Answer());
        Assert.Equal(0, w.Count("AreYouSureWindow(Clone)"));

        // The picture alternates between enlarged and back.
        var picture = w.H.Component<Animation>("GAME/Image");
        // The clip is checked right after each tap, then half a second passes before the next one.
        // LookingPicture is true only while the picture is enlarged.
        foreach (var clip in new[] { "lookPicture", "closePicture", "lookPicture" })
        {
            w.H.Tap("Image");
            Assert.True(picture.IsPlaying(clip), $"{clip} is not playing");
            Assert.Equal(clip == "lookPicture", w.Controller.LookingPicture);
            w.Seconds(0.5f);
        }

        // Share hands the scene's subject and body on, and a notice says where the picture went for two seconds.
        w.H.Tap("ShareButton");
        // No screenshot can be saved in this run, yet sharing still goes ahead with subject and
        // body, and the notice reports the failure instead of a path.
        Assert.Equal(1, w.Engine.Share.Count);
        Assert.Contains(w.H.LogLines, l => l.Text == $"share: (no picture) | subject: {w.Controller.subjectTextOfButtonShare} | body: {w.Controller.bodyTextOfButtonShare}");
        var notice = w.H.Get("GAME/ShareNotice");
        Assert.True(notice.ActiveSelf);
        Assert.Equal("The screenshot could not be saved", notice.Find("Text")!.GetComponent<TextMesh>()!.text);
        w.Seconds(2.1f);
        Assert.False(notice.ActiveSelf);

        // The back button leads to the level selection as soon as it is pressed.
        var back = w.Engine.WorldToScreen(new Vector3(GameHarness.HitCentreOf(w.H.Get("GAME/GoMenuButton")), 0));
        // The camera is checked before the release, which proves that the press alone triggers the
        // change. The later release and the extra frame must neither move the camera again nor
        // select another level.
        w.H.Frame(input => input.PrimaryDown(back.X, back.Y));
        Assert.Equal(-11f, w.H.Get("Main Camera").Position.X);
        w.H.Frame(input => input.PrimaryUp(0, 400));
        w.H.Step();
        Assert.Equal(-11f, w.H.Get("Main Camera").Position.X);
        Assert.Equal(0, w.Run.levelSelected);
    }
}
