using PicQuiz.Game.game;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Game.Tests.Puzzle;

public sealed class AnswerCheckTests
{
    /// <summary>
    /// A word the current language leaves empty (or gives no letter at all, or no entry) has no board: no tile,
    /// no field and nothing to win, pay or mark solved, whatever the player types or buys.
    /// </summary>
    [Theory]
    [InlineData(new[] { "" }, 0)]
    [InlineData(new[] { " " }, 0)]
    [InlineData(new[] { "/" }, 0)]
    [InlineData(new[] { "CAT" }, 1)] // no entry for the second word
    public void A_word_without_letters_in_the_current_language_shows_no_board_to_win(string[] language3, int level)
    {
        using var w = new PuzzleWorld(["CAT", "DOG"], level: level, edit: c => c["language3"] = language3, prepare: s => s.SetInt("numberLanguae", 3));
        Assert.Contains(w.H.Errors, e => e.Contains($"has no word #{level} in the current language", StringComparison.Ordinal));
        Assert.Equal(0, w.Engine.Objects.Count(o => o.Name.EndsWith("_buttonLeter", StringComparison.Ordinal)));
        Assert.Equal(0, w.Engine.Objects.Count(o => o.Name.EndsWith("_fieldAnswer", StringComparison.Ordinal)));

        w.H.Play("0 key Q", "2 key C", "4 key Backspace");
        w.BuyHelp("HelpSolveWord");
        w.BuyHelp("HelpAddLetter");
        Assert.False(w.Controller.Win);
        Assert.Equal(20, w.Coins);
        Assert.NotEqual(1, w.Store.GetInt(PuzzleWorld.ElementKey(level)));
        Assert.Equal(0, w.Count("Congratulations(Clone)"));
    }

    /// <summary>
    /// One long play-through in which the steps depend on each other: the times add up, and the
    /// second solve needs the flag stored by the first.
    /// </summary>
    [Fact]
    public void Solving_by_taps_pays_once_saves_the_array_and_shows_one_coin_effect()
    {
        using var w = new PuzzleWorld(["CAT", "DOG"], coins: 50);
        w.TapLetters("CA");
        Assert.False(w.Controller.Win);
        Assert.Equal(0, w.Count("particleCoins(Clone)"));

        w.TapLetters("T");
        Assert.True(w.Controller.Win);
        Assert.Equal("CAT", w.Controller.PlayerAnswer);
        Assert.Equal(60, w.Coins);
        Assert.Equal("60", w.H.Text("GAME/CoinsInGame/TotalCoinsPlayer"));
        Assert.Equal(1, w.Store.GetInt(PuzzleWorld.ElementKey(0)));
        // Only the solved word's element changes; its neighbour DOG stays at 0.
        Assert.Equal(0, w.Store.GetInt(PuzzleWorld.ElementKey(1)));
        Assert.Equal("+10", w.H.Text("Congratulations(Clone)/TextCoins"));
        Assert.Equal(1, w.Played("winQuiz"));
        Assert.True(w.AnswerBox.IsPlaying("winAnswer"));

        // The coin effect sits at the counter's coin icon, in front of every window.
        var effect = w.H.Find("particleCoins(Clone)")!;
        var coin = w.H.Get("GAME/CoinsInGame/Coin").Position;
        Assert.Equal((coin.X, coin.Y, -3.07f), (effect.Position.X, effect.Position.Y, effect.Position.Z));
        // The count must still be 1 after thirty more steps, so the effect is made once and not on
        // each frame of a won level.
        w.H.Step(30);
        Assert.Equal(1, w.Count("particleCoins(Clone)"));

        // The next-level button wakes up in full yellow.
        var next = w.H.Find("ButtonNext")!;
        Assert.True(PuzzleWorld.Hittable(next));
        Assert.Equal(new Colour(33, 33.7f, 0, 1), PuzzleWorld.SpriteColour(next));
        Assert.Equal(new Colour(33, 33, 33, 1), PuzzleWorld.SpriteColour(next.Find("Symbol")!));

        // Without information text the window has no canvas part and goes after five seconds; the effect after three.
        Assert.Null(w.H.Find("Congratulations(Clone)")!.Find("Canvas"));
        w.Seconds(3);
        Assert.Equal(0, w.Count("particleCoins(Clone)"));
        Assert.Equal(1, w.Count("Congratulations(Clone)"));
        // With the three seconds above this makes five, the point at which the window goes.
        w.Seconds(2);
        Assert.Equal(0, w.Count("Congratulations(Clone)"));

        // The same word solved again pays nothing and shows no effect.
        w.Reload();
        Assert.False(w.Controller.Win);
        w.TapLetters("CAT");
        Assert.True(w.Controller.Win);
        // The stored flag of word 0 is already 1, so the reward is 0 and the balance stays at 50 +
        // 10 = 60.
        Assert.Equal("+0", w.H.Text("Congratulations(Clone)/TextCoins"));
        Assert.Equal(60, w.Coins);
        Assert.Equal(1, w.Store.GetInt(PuzzleWorld.ElementKey(0)));
        // A step gives a wrongly started effect the chance to appear before the count.
        w.H.Step();
        Assert.Equal(0, w.Count("particleCoins(Clone)"));
    }

    [Fact]
    public void A_full_wrong_answer_shakes_and_sounds_again_on_every_further_tile_tap()
    {
        using var w = new PuzzleWorld(["CAT"]);
        w.TapLetters("TA");
        // With two of three fields filled nothing is judged yet, so there is neither sound nor
        // shake.
        Assert.Equal(0, w.Played("errorWord"));
        Assert.False(w.AnswerBox.isPlaying);

        w.TapLetters("C");
        Assert.Equal("TAC", w.Answer());
        Assert.False(w.Controller.Win);
        // A world built without a coins argument starts with 20, and a wrong answer costs nothing.
        Assert.Equal(20, w.Coins);
        Assert.Equal(1, w.Played("errorWord"));
        Assert.True(w.AnswerBox.IsPlaying("loseAnswer"));

        // The counter doubles as the expected number of error sounds, the first having come from
        // the answer itself.
        for (var repeat = 2; repeat <= 3; repeat++)
        {
            // Lets the shake run past 0.1 seconds, so that a time below 0.05 after the tap can
            // only mean a restart.
            w.H.Step(8);
            Assert.True(w.AnswerBox.CurrentTime > 0.1f);

            // Every field is full: the tile stays where it is, and the shake starts again from its beginning.
            var spare = w.Controller.Tiles.First(t => PuzzleWorld.Hittable(t!))!;
            w.H.Tap(spare);
            Assert.True(PuzzleWorld.Hittable(spare));
            Assert.Equal("TAC", w.Answer());
            Assert.Equal(repeat, w.Played("errorWord"));
            Assert.True(w.AnswerBox.IsPlaying("loseAnswer"));
            Assert.True(w.AnswerBox.CurrentTime < 0.05f, $"the shake went on from {w.AnswerBox.CurrentTime}");
        }

        // The shake leaves the panel where it was.
        w.Seconds(1);
        Assert.Equal(0f, w.H.Get("GAME/BoxAnswer").Position.X, 5);
    }

    [Fact]
    public void The_comparison_is_case_sensitive()
    {
        // A pool that offers the capital letters next to the word's own small ones.
        using var w = PuzzleWorld.WithPool(["cat"], pool => new[] { "C", "A", "T" }.All(pool.Contains));
        w.TapLetters("CAT");
        Assert.Equal("CAT", w.Controller.PlayerAnswer);
        Assert.False(w.Controller.Win);
        Assert.Equal(1, w.Played("errorWord"));

        // Empties the three fields again; while the row is full, tapping a tile places nothing.
        for (var i = 0; i < 3; i++)
        {
            w.H.Tap(w.Field(i));
        }

        w.TapLetters("cat");
        Assert.True(w.Controller.Win);
        Assert.Equal("cat", w.Controller.PlayerAnswer);
    }

    [Theory]
    [InlineData("NEW YORK")]
    [InlineData("ICE/CREAM")]
    [InlineData("CAT ")] // ends in a space: no field at its last index
    [InlineData("DOG/")]
    public void Words_with_a_space_or_a_slash_are_judged_with_those_places_filled(string word)
    {
        using var w = new PuzzleWorld([word]);
        // Spaces and slashes have no tile to tap, so NEW YORK is entered as the seven letters
        // NEWYORK.
        var letters = word.Replace(" ", "", StringComparison.Ordinal).Replace("/", "", StringComparison.Ordinal);

        // Wrong first: the letters in reverse order fill every place.
        w.TapLetters(new string(letters.Reverse().ToArray()));
        Assert.False(w.Controller.Win);
        // The place of the space or slash counts as pressed: seven taps on NEW YORK give 8.
        Assert.Equal(word.Length, w.Controller.LettersPressed);
        Assert.Equal(1, w.Played("errorWord"));
        Assert.DoesNotContain(w.H.Errors, e => e.Contains("failed", StringComparison.Ordinal));

        // The list holds null where the word has a space or slash, so those places are skipped
        // when the letters are taken back.
        foreach (var field in w.Controller.AnswerFieldObjects.Where(f => f != null))
        {
            w.H.Tap(field!);
        }

        w.TapLetters(letters);
        Assert.True(w.Controller.Win);
        Assert.Equal(word, w.Controller.PlayerAnswer);
        // The starting 20 plus the reward of 10; the wrong attempt before it took nothing off.
        Assert.Equal(30, w.Coins);
    }

    /// <summary>
    /// The count after the win decides: 6 is a multiple of 2 and shows the window, 5 is not a
    /// multiple of 3 and does not. No row solves more than six of the eight words, so the category
    /// is never completed, which would bring its own rules into play.
    /// </summary>
    [Theory]
    [InlineData(5, "", 5, true)] // the fifth solved word
    [InlineData(5, "", 4, false)]
    [InlineData(2, "", 6, true)]
    [InlineData(3, "", 5, false)]
    [InlineData(5, "rated", 5, false)] // never after a rating
    [InlineData(0, "", 5, false)] // a setting of 0 never offers it
    [InlineData(5, "again", 5, true)] // a word solved again while the count stands at a multiple
    public void The_rate_window_comes_at_multiples_of_the_setting(int howOften, string situation, int solvedAfter, bool shown)
    {
        // Eight words; word 0 is solved by the test, the others are solved before as needed.
        var before = new bool[8];
        var again = situation == "again";
        // Normally word 0 is left open and its solve brings the count to solvedAfter: words 1 to 4
        // before, then the fifth. For "again" the loop starts at word 0, so the count is already 5
        // and solving it once more leaves it there.
        for (var i = again ? 0 : 1; i < solvedAfter; i++)
        {
            before[i] = true;
        }

        using var w = new PuzzleWorld(["CAT", "B", "C", "D", "E", "F", "G", "H"], prepare: store =>
        {
            PuzzleWorld.Solved(store, before);
            if (situation == "rated")
            {
                store.SetInt("ratedGame", 1);
            }
        });
        w.Controller.howOftenShowRateWindow = howOften;
        w.TapLetters("CAT");
        Assert.True(w.Controller.Win);
        // Confirms that the preparation led to the count the row speaks of, before the window is
        // judged by it.
        Assert.Equal(solvedAfter, w.Controller.WordDB!.solvedWords.Count(s => s));
        Assert.Equal(shown ? 1 : 0, w.Count("RATE_GAME_WINDOW(Clone)"));
        if (shown)
        {
            Assert.Equal("if you like this game  rate us", w.H.Text("RATE_GAME_WINDOW(Clone)/Window/Text"));
            Assert.Equal("Rate now!", w.H.Text("RATE_GAME_WINDOW(Clone)/Window/ButtonRateNow/Text"));
            Assert.Equal("Later", w.H.Text("RATE_GAME_WINDOW(Clone)/Window/ButtonLater/Text"));
        }
    }

    [Fact]
    public void The_all_done_window_comes_once_per_category()
    {
        // DOG is already solved, so solving CAT completes the category.
        using var w = new PuzzleWorld(["CAT", "DOG"], prepare: store => PuzzleWorld.Solved(store, false, true));
        // With a setting of 1 every count is a multiple, so the rate window is due along with the
        // all-done window.
        w.Controller.howOftenShowRateWindow = 1;
        w.TapLetters("CAT");
        Assert.Equal(1, w.Count("CongratsAllLevelsDone(Clone)"));
        Assert.Equal(1, w.Store.GetInt("allLevelsDone" + PuzzleWorld.Category));
        Assert.Equal(1, w.Count("RATE_GAME_WINDOW(Clone)"));

        // It stays until the scene goes.
        w.Seconds(6);
        Assert.Equal(1, w.Count("CongratsAllLevelsDone(Clone)"));

        // Once complete, a category offers neither window again, whatever the rate setting says.
        w.Reload();
        // Set again after the reload, so that the missing rate window below is due to the
        // completed category and not to the setting.
        w.Controller.howOftenShowRateWindow = 1;
        Assert.Equal(0, w.Count("CongratsAllLevelsDone(Clone)"));
        w.TapLetters("CAT");
        Assert.True(w.Controller.Win);
        Assert.Equal(0, w.Count("CongratsAllLevelsDone(Clone)"));
        Assert.Equal(0, w.Count("RATE_GAME_WINDOW(Clone)"));
    }

    [Theory]
    [InlineData(0, "About CAT", "Continue")]
    [InlineData(1, "Sobre CAT", "Continuar")]
    public void With_information_the_window_stays_with_the_text_of_the_language(int language, string info, string caption)
    {
        using var w = new PuzzleWorld(
            ["CAT", "DOG"],
            edit: c => c["showInfoLaterOfSolveWord"] = true,
            prepare: store => store.SetInt("numberLanguae", language));
        // Taps the controller's own word, so the test need not know which word the chosen language
        // uses.
        w.TapLetters(w.Controller.word);
        Assert.True(w.Controller.Win);
        Assert.Equal(info, w.H.Text("Congratulations(Clone)/Canvas/Text"));
        Assert.Equal(info, w.H.Text("Congratulations(Clone)/Canvas/Text/Lines"));
        Assert.Equal(caption, w.H.Text("Congratulations(Clone)/Canvas/ButtonNext/Text"));
        // Six seconds is past the five after which a window without information goes by itself.
        w.Seconds(6);
        Assert.Equal(1, w.Count("Congratulations(Clone)"));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(0, "  ")]
    [InlineData(1, "")]
    public void A_word_without_a_fact_shows_no_empty_information_card(int language, string fact)
    {
        // A pack's fact column may be left empty; the card then would be a blank box with only its button.
        using var w = new PuzzleWorld(
            ["CAT", "DOG"],
            edit: c =>
            {
                c["showInfoLaterOfSolveWord"] = true;
                // Replaces the facts of the tested language only; a fact of nothing but spaces has
                // to count as empty too.
                c["languageInfoWord" + language.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new[] { fact, "About DOG" };
            },
            prepare: store => store.SetInt("numberLanguae", language));
        w.TapLetters(w.Controller.word);
        Assert.True(w.Controller.Win);
        Assert.Equal("+10", w.H.Text("Congratulations(Clone)/TextCoins"));
        // The window falls back to its plain form: no canvas, the next-level button in the scene
        // usable, and gone after five seconds.
        Assert.Null(w.H.Find("Congratulations(Clone)")!.Find("Canvas"));
        Assert.True(PuzzleWorld.Hittable(w.H.Find("ButtonNext")!));
        w.Seconds(5);
        Assert.Equal(0, w.Count("Congratulations(Clone)"));
    }

    /// <summary>
    /// The limit is 36 characters, but lines are balanced and not filled up. The alarm clock text
    /// has 79 characters and needs three lines: they come out at 25, 26 and 26, where filling each
    /// in turn would give 32, 35 and 10. A break already in the text is kept, and a single word
    /// over the limit stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("Cats sleep up to 16 hours a day.", "Cats sleep up to 16 hours a day.")]
    [InlineData("Before alarm clocks, some people were paid to tap on windows to wake others up.", "Before alarm clocks, some\npeople were paid to tap on\nwindows to wake others up.")]
    [InlineData("one\ntwo", "one\ntwo")]
    [InlineData("Supercalifragilisticexpialidocious-and-more-than-thirty-six x", "Supercalifragilisticexpialidocious-and-more-than-thirty-six\nx")]
    public void Long_information_texts_are_shown_in_even_lines(string text, string lines) =>
        Assert.Equal(lines, Game_Controller.Wrap(text, 36));

    [Fact]
    public void The_congratulation_button_is_a_next_level_button()
    {
        using var w = new PuzzleWorld(["CAT", "DOG"], edit: c => c["showInfoLaterOfSolveWord"] = true);
        // An unusual starting value, so that -99 at the end shows the button adding exactly one to
        // this count.
        w.Run.levelsPlayed = -100;
        w.TapLetters("CAT");
        w.H.Tap(w.H.Get("Congratulations(Clone)/Canvas/ButtonNext"));
        w.H.Step();
        // Index 1 is DOG, the word after the solved one.
        Assert.Equal(1, w.Run.levelSelected);
        Assert.Equal("DOG", w.Controller.word);
        Assert.Equal(-99, w.Run.levelsPlayed);
    }
}
