using PicQuiz.Game.game;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;

namespace PicQuiz.Game.Tests.Desktop;

public sealed class KeyboardPlayTests
{
    private static readonly string[] Words = ["CAT", "LEÓN", "CAFE", "DOG"];

    private static string Fields(GameHarness h) =>
        string.Concat(h.Component<Game_Controller>("Game_Controller").AnswerFieldObjects.Select(f => f == null ? "_" : f.Find("Letter")!.GetComponent<TextMesh>()!.text is { Length: > 0 } t ? t : "."));

    [Fact]
    public void Typing_the_word_places_its_tiles_and_solves_it_as_taps_do()
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", 0, assetsDir: fixture.Root);
        var coins = h.Store.GetInt("coinsPlayer");
        h.Play("0 key C", "2 key Ñ", "4 key A");
        Assert.Equal("CA.", Fields(h));
        var gc = h.Component<Game_Controller>("Game_Controller");
        Assert.Equal(2, gc.LettersPressed);

        // The first free tile in pool order that shows the letter went out of use.
        var firstC = gc.Tiles.First(t => t!.Find("Letter")!.GetComponent<TextMesh>()!.text == "C")!;
        Assert.False(firstC.GetComponent<HitArea>()!.enabled);

        h.Play("0 key t");
        Assert.Equal("CAT", Fields(h));
        Assert.True(gc.Win);
        Assert.Equal(coins + 10, h.Store.GetInt("coinsPlayer"));

        h.Play("0 key Enter");
        h.Step(2);
        Assert.Equal(1, h.Run.levelSelected);
    }

    [Fact]
    public void Backspace_returns_the_last_letter_the_player_placed()
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", 0, assetsDir: fixture.Root);
        h.Play("0 key C", "2 key A");
        var gc = h.Component<Game_Controller>("Game_Controller");
        h.Play("0 key Backspace");
        Assert.Equal("C..", Fields(h));
        Assert.Equal(1, gc.LettersPressed);
        Assert.All(gc.Tiles.Where(t => t!.Find("Letter")!.GetComponent<TextMesh>()!.text == "A"), t => Assert.True(t!.GetComponent<HitArea>()!.enabled));
        h.Play("0 key Backspace", "2 key Backspace");
        Assert.Equal("...", Fields(h));
        Assert.Equal(0, gc.LettersPressed);
        Assert.False(gc.Win);
    }

    [Theory]
    [InlineData(1, "o", "....")] // a plain letter never places an accented one
    [InlineData(1, "ó", "Ó...")] // the accented letter as it is (the tile goes to the first empty field)
    [InlineData(2, "é", "E...")] // an accented letter places the plain one the word uses
    [InlineData(3, "Ñ", "...")] // no free tile shows it (fillers are A to Z): nothing happens
    public void Accented_and_plain_letters_match_only_toward_the_plain_form_of_the_word(int level, string typed, string expected)
    {
        using var fixture = new FixtureAssets(Words);
        using var h = GameHarness.OpenLevel("Words_Database", level, assetsDir: fixture.Root);
        var gc = h.Component<Game_Controller>("Game_Controller");
        var hasFree = gc.Tiles.Any(t => t!.Find("Letter")!.GetComponent<TextMesh>()!.text == expected.TrimEnd('.'));
        if (expected.Trim('.').Length > 0)
        {
            Assert.True(hasFree);
        }

        h.Play($"0 key {typed}");
        Assert.Equal(expected, Fields(h));
    }

    /// <summary>
    /// A lower-case word among upper-case fillers: a typed letter takes the tile that shows it exactly before
    /// one that matches it only without regard to case, even when that one comes first in pool order.
    /// </summary>
    [Fact]
    public void A_typed_letter_prefers_the_tile_of_its_own_case()
    {
        using var w = Puzzle.PuzzleWorld.WithPool(["cat"], pool =>
        {
            var letters = pool.ToList();
            var filler = letters.IndexOf("T");
            return filler >= 0 && filler < letters.IndexOf("t");
        });

        w.H.Play("0 key c", "2 key a", "4 key t");

        Assert.Equal("cat", Fields(w.H));
        Assert.True(w.Controller.Win);
    }
}
