using PicQuiz.Game.screens;

namespace PicQuiz.Game.Tests.Puzzle;

public sealed class RatePromptTests
{
    /// <summary>
    /// The interval has to be set before the winning tap, since the win decides whether the window
    /// appears. The rating reward of 7 differs from the win's 10, so the two can be told apart in
    /// the balance.
    /// </summary>
    private static PuzzleWorld SolvedWithRateWindow()
    {
        var w = new PuzzleWorld(["CAT", "DOG", "OWL"]);
        w.Controller.howOftenShowRateWindow = 1;
        w.Controller.howManyCoinsEarnByRate = 7;
        w.TapLetters("CAT");
        Assert.Equal(1, w.Count("RATE_GAME_WINDOW(Clone)"));

        // Let the window finish popping in and the win's coin effect go.
        w.Seconds(3.5f);
        return w;
    }

    [Fact]
    public void Rate_now_saves_the_flag_opens_the_rating_page_closes_the_window_and_pays()
    {
        using var w = SolvedWithRateWindow();
        Assert.Equal("https://picquiz.example/rate", w.H.Component<Menu>("MENU").urlRatePage);
        // Changing the address after the scene has loaded shows that the button reads the field
        // when it is tapped.
        w.H.Component<Menu>("MENU").urlRatePage = "https://picquiz.example/rate?from=test";
        w.H.Tap("ButtonRateNow");
        Assert.Equal(1, w.Store.GetInt("ratedGame"));
        Assert.Equal(["https://picquiz.example/rate?from=test"], w.H.Links.Requested);
        Assert.Contains(w.H.LogLines, l => l.Text == "opening link: https://picquiz.example/rate?from=test");
        Assert.Equal(0, w.Count("RATE_GAME_WINDOW(Clone)"));
        // 20 at the start, 10 for the word and 7 for the rating.
        Assert.Equal(37, w.Coins);
        Assert.Equal("37", w.H.Text("GAME/CoinsInGame/TotalCoinsPlayer"));
        w.H.Step();
        // The rating pays without a coin effect; the helper waited for the win's own effect to
        // vanish, so the count must be 0.
        Assert.Equal(0, w.Count("particleCoins(Clone)"));

        // Never offered again.
        w.Run.levelSelected = 1;
        w.Reload();
        // The reloaded scene has its own controller, so the interval is set again. With 1 the
        // window would be due, and only the stored flag keeps it away.
        w.Controller.howOftenShowRateWindow = 1;
        w.TapLetters("DOG");
        Assert.True(w.Controller.Win);
        Assert.Equal(0, w.Count("RATE_GAME_WINDOW(Clone)"));
    }

    [Fact]
    public void Later_only_closes_the_window_and_it_comes_back_next_time()
    {
        using var w = SolvedWithRateWindow();
        w.H.Tap("ButtonLater");
        Assert.Equal(0, w.Count("RATE_GAME_WINDOW(Clone)"));
        Assert.False(w.Store.HasKey("ratedGame"));
        Assert.Empty(w.H.Links.Requested);
        Assert.Equal(30, w.Coins);

        w.Run.levelSelected = 1;
        w.Reload();
        w.Controller.howOftenShowRateWindow = 1;
        w.TapLetters("DOG");
        Assert.Equal(1, w.Count("RATE_GAME_WINDOW(Clone)"));
    }

    /// <summary>While the window scales in from nothing its buttons have no size, so a tap on the point they shrink to hits neither.</summary>
    [Theory]
    [InlineData("ButtonLater")]
    [InlineData("ButtonRateNow")]
    public void A_tap_during_the_windows_scale_in_hits_no_button(string button)
    {
        using var w = new PuzzleWorld(["CAT", "DOG"]);
        w.Controller.howOftenShowRateWindow = 1;
        w.TapLetters("CAT");
        var target = w.H.Get("RATE_GAME_WINDOW(Clone)/Window/" + button);
        var rect = target.GetComponent<Platform.Components.Button>()!.WorldRect();
        // Confirms that the tap below really comes at the start of the scale-in, while the button
        // is still practically a point.
        Assert.True(rect.width < 1e-3f && rect.height < 1e-3f, $"the button is {rect.width} x {rect.height} at its start");

        w.H.Tap(target);
        w.H.Step();

        Assert.Equal(1, w.Count("RATE_GAME_WINDOW(Clone)"));
        Assert.False(w.Store.HasKey("ratedGame"));
        Assert.Empty(w.H.Links.Requested);
        // 20 plus 10 for the word, with no rating reward added.
        Assert.Equal(30, w.Coins);

        // Once the window stands, the same button works.
        w.Seconds(1);
        w.H.Tap(button);
        Assert.Equal(0, w.Count("RATE_GAME_WINDOW(Clone)"));
    }

    /// <summary>
    /// The bulb's OK that wins the word opens the rate window where the OK was, with "Rate now!" under the pointer.
    /// A second click there while the window is still opening (a double click on OK) presses nothing; once the
    /// window has opened, its buttons work.
    /// </summary>
    [Theory]
    [InlineData(0.1f)] // the window still has no size
    [InlineData(0.35f)] // the window is growing in
    [InlineData(0.45f)] // the window is at its overshoot
    public void A_second_click_on_the_ok_while_the_rate_window_opens_presses_nothing(float after)
    {
        using var w = new PuzzleWorld(["CAT", "DOG"]);
        w.Controller.howOftenShowRateWindow = 1;
        w.Controller.howManyCoinsEarnByRate = 7;
        w.TapLetters("CA");
        w.H.Tap("HelpAddLetter");
        var ok = GameHarness.HitCentreOf(w.H.Get("AreYouSureWindow(Clone)/ButtonOk"));
        w.H.TapWorld(ok);
        Assert.True(w.Controller.Win);
        Assert.Equal(1, w.Count("RATE_GAME_WINDOW(Clone)"));

        w.Seconds(after);
        w.H.TapWorld(ok);
        w.H.Step();

        Assert.Equal(1, w.Count("RATE_GAME_WINDOW(Clone)"));
        Assert.False(w.Store.HasKey("ratedGame"));
        Assert.Empty(w.H.Links.Requested);
        Assert.Equal(28, w.Coins);

        w.Seconds(1);
        w.H.TapWorld(ok);
        Assert.True(w.Store.HasKey("ratedGame"));
        Assert.Equal(35, w.Coins);
    }
}
