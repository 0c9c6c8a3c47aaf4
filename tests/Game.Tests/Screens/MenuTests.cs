/*
 * Checks the menu: the language picker, the one-time like reward, the play buttons and the web
 * link, and last that the objects of all four screens stay inside their own view. The screens lie
 * side by side in one scene and the camera moves between them, some moves with a reload and some
 * without. Whether a reload took place is told by comparing objects taken before and after. The
 * store carries language, coins and reward across reloads, and the tests use it both to prepare a
 * case and to check the outcome.
 */
using System.Numerics;
using PicQuiz.Game.content;
using PicQuiz.Game.screens;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.Tests.Screens;

public sealed class MenuTests
{
    /// <summary>
    /// Looked up at each call, because a reload replaces the MENU object.
    /// </summary>
    private static Menu MenuOf(GameHarness h) => h.Component<Menu>("MENU");

    /// <summary>
    /// The container also holds the label with the current language, so the buttons are picked by
    /// their name prefix. They come in child order.
    /// </summary>
    private static List<SceneObject> PickerButtons(GameHarness h) =>
        h.Get("MENU/LanguagesContainer").Children.Where(c => c.Name.StartsWith("buttonLanguage", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Launch_shows_the_menu()
    {
        using var h = new GameHarness();
        h.Step();

        Assert.Equal(new Vector3(Navigation.MenuX, 0, -10), Screens.Position(h, "Main Camera"));
        Assert.Equal("PLAY", h.Text("MENU/buttonPlay/PlayText"));
        Assert.Equal("20", h.Text("MENU/CoinsInGame-Menu/TotalCoinsPlayerMenu"));
        // The button lies 1.8 units below the middle of the view. At 80 pixels per unit, with rows
        // counted downwards, that is row 400 + 144 = 544.
        Assert.Same(h.Engine.HitTestScreen(250, 400 + (1.8f * 80)), h.Get("MENU/buttonPlay"));
    }

    [Theory]
    [InlineData(null, "English")]
    [InlineData("Español", "Español")]
    public void Language_load_shows_the_saved_language_or_stores_the_first(string? saved, string shown)
    {
        using var h = new GameHarness();
        // Without a saved name the harness's own start is checked, which must store the first
        // language. Otherwise the name has to be written before a reload, since it is read at
        // scene start.
        if (saved != null)
        {
            h.Store.SetString(SaveKeys.LanguageName, saved);
            Screens.ReloadAt(h, Navigation.MenuX);
        }

        Assert.Equal(shown, h.Text("MENU/LanguagesContainer/ActualLanguage"));
        Assert.Equal(shown, h.Store.GetString(SaveKeys.LanguageName, ""));
        Assert.Equal(shown, MenuOf(h).ActualLanguage);
        // Loading settles only the language name; the index key is written when the player chooses
        // a language.
        Assert.False(h.Store.HasKey(SaveKeys.Language));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 2)]
    public void Picker_shows_the_other_languages_in_a_column_and_again_after_a_close(int languages, int current)
    {
        string[] names = ["English", "Español", "Deutsch", "Français", "Italiano"];
        using var assets = new FixtureAssets([], names[..languages]);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Store.SetString(SaveKeys.LanguageName, names[current]);
        Screens.ReloadAt(h, Navigation.MenuX);
        // The current language is left out and the others keep their order. With five languages
        // and Deutsch in force that leaves English, Español, Français and Italiano.
        var expected = names[..languages].Where((_, i) => i != current).ToList();

        // The second round would fail if closing left old buttons behind or did not reset the
        // start of the column.
        for (var round = 0; round < 2; round++)
        {
            h.Tap("LanguagesContainer");

            Assert.True(MenuOf(h).ShowLanguageButtons);
            var buttons = PickerButtons(h);
            Assert.Equal(expected.Select(n => "buttonLanguage" + n), buttons.Select(b => b.Name));
            Assert.Equal(expected, buttons.Select(b => b.Find("LanguageText")!.GetComponent<TextMesh>()!.text));
            for (var k = 0; k < buttons.Count; k++)
            {
                var p = buttons[k].Position;
                Assert.Equal(-33.362f, p.X, 0.0001f);
                // The column grows upwards from -2.513 in steps of 0.7, counted by button and not
                // by language, so the missing one leaves no gap: Français, third in the
                // five-language case, stands at -1.113.
                Assert.Equal(-2.513f + (0.7f * k), p.Y, 0.0001f);
                Assert.Equal(-1.72f, p.Z, 0.0001f);
            }

            // This array is indexed by language, so the current one has a null slot that code
            // walking over it must expect.
            Assert.Null(MenuOf(h).InstantiatedButtons[current]);
            var background = h.Get("ObscureBackground(Clone)");
            // The background is a root object of its own, so closing has to remove it separately
            // from the buttons. At z -1.08 it lies behind them (z -1.72) as seen from the camera
            // at z -10, and they get a tap first.
            Assert.Null(background.Parent);
            Assert.Equal(new Vector3(-32f, 0f, -1.08f), background.Position);

            // A tap on the background closes the picker; the next open starts the column at the bottom again.
            h.Tap(background);
            Assert.False(MenuOf(h).ShowLanguageButtons);
            Assert.Empty(PickerButtons(h));
            Assert.Null(h.Find("ObscureBackground(Clone)"));
            Assert.Equal(Menu.FirstButtonPosition, MenuOf(h).positionButton);
        }
    }

    [Fact]
    public void Tapping_the_language_pill_toggles_the_picker()
    {
        using var h = new GameHarness();
        h.Step();

        h.Tap("LanguagesContainer");
        Assert.True(MenuOf(h).ShowLanguageButtons);

        // The pill lies under the dimming background now; a tap there closes the picker.
        h.Tap(h.Get("MENU/LanguagesContainer"));
        Assert.False(MenuOf(h).ShowLanguageButtons);
        Assert.Null(h.Find("ObscureBackground(Clone)"));
    }

    /// <summary>Captions in force after the choice: PlayText, the menu title and the category screen's title.</summary>
    [Theory]
    [InlineData(1, "Español", "PLAY", "MENU", "Selección de categoría")]
    [InlineData(3, "Français", "", "", "")]
    public void Choosing_a_language_writes_both_keys_and_reapplies_the_captions_without_a_reload(
        int index, string name, string play, string title, string categoryTitle)
    {
        // Français stands in slot 3, which has no captions, so its choice must blank the texts and
        // not keep the earlier ones.
        using var assets = new FixtureAssets([], ["English", "Español", "Deutsch", "Français"]);
        using var h = new GameHarness(assetsDir: assets.Root);
        h.Step();
        var menu = h.Get("MENU");
        // Taken before the choice to show afterwards that the list was not built again.
        var entry = Screens.CategoryList(h).Find("Food")!;

        h.Tap("LanguagesContainer");
        h.Tap("buttonLanguage" + name);

        Assert.Equal(name, h.Store.GetString(SaveKeys.LanguageName, ""));
        // Name and index are two separate keys that must agree: the menu shows the name, while
        // captions are looked up by the index.
        Assert.Equal(index, h.Store.GetInt(SaveKeys.Language, -1));
        Assert.Equal(name, h.Text("MENU/LanguagesContainer/ActualLanguage"));
        Assert.False(MenuOf(h).ShowLanguageButtons);
        Assert.Empty(PickerButtons(h));
        Assert.Null(h.Find("ObscureBackground(Clone)"));
        Assert.Equal(play, h.Text("MENU/buttonPlay/PlayText"));
        Assert.Equal(title, h.Text("MENU/Canvas/TopBox/Text"));
        Assert.Equal(categoryTitle, h.Text("CATEGORY_SELECTION/Canvas/TopBox/Text"));

        // No reload: the same objects, and the list built at scene start keeps its names.
        Assert.Same(menu, h.Get("MENU"));
        Assert.Same(entry, Screens.CategoryList(h).Find("Food"));
        Assert.Equal(FixtureAssets.EnglishName("Food"), entry.Find("NameLevel")!.GetComponent<CanvasText>()!.text);
    }

    [Fact]
    public void Like_reward_pays_once_and_the_counters_follow_three_seconds_later()
    {
        using var h = new GameHarness();
        h.Step();
        var counter = "MENU/CoinsInGame-Menu/TotalCoinsPlayerMenu";
        Assert.Equal("20", h.Text(counter));

        h.Tap("LikeFacebookButton");

        // The coins are in the store at once, 20 + 10 = 30; only the counters lag behind.
        Assert.Equal(30, h.Store.GetInt(SaveKeys.Coins));
        Assert.True(h.Store.HasKey(SaveKeys.ClickedFacebookButton));
        Assert.Equal(new[] { "https://picquiz.example/like" }, h.Links.Requested);
        Assert.Null(h.Get("MENU").Find("LikeFacebookButton"));

        // The counters keep the old balance while the pending time is below 3 s, and show the new one once it reaches 3 s.
        var menu = MenuOf(h);
        // Starts from the menu's own timer, because the frames of the tap have already added some
        // time.
        var waited = menu.TimerRefreshCoins;
        var frames = 0;
        while (menu.RefreshCoinsPending)
        {
            Assert.Equal("20", h.Text(counter));
            Assert.True(waited < 3f);
            h.Step();
            waited += h.Engine.DeltaTime;
            frames++;
            // Ends the loop with a failure if the refresh never comes; without it the test would
            // hang.
            Assert.True(frames < 400, "the refresh never came");
        }

        Assert.True(waited >= 3f);
        // Three seconds at about 60 steps a second are 180 frames, less the few that the tap has
        // used.
        Assert.InRange(frames, 170, 185);
        Assert.Equal("30", h.Text(counter));

        // Another object of that name cannot take the reward again: the key blocks it.
        var impostor = h.Engine.CreateObject("LikeFacebookButton");
        // One unit nearer to the camera than the play button, so the tap reaches this object
        // first.
        impostor.Position = h.Get("MENU/buttonPlay").Position + new Vector3(0, 0, -1);
        impostor.AddComponent(new HitArea { size = new Vector2(1, 1) });
        h.Tap(impostor);
        Assert.Equal(30, h.Store.GetInt(SaveKeys.Coins));
        Assert.Single(h.Links.Requested);
        Assert.False(menu.RefreshCoinsPending);
    }

    [Fact]
    public void The_like_button_is_gone_after_a_reload_once_its_reward_was_taken()
    {
        using var h = new GameHarness();
        h.Step();
        h.Tap("LikeFacebookButton");
        Screens.ReloadAt(h, Navigation.MenuX);

        // A reload brings back the scene's objects, so the button has to be removed again on the
        // strength of the saved key, and without a second payment.
        Assert.Null(h.Get("MENU").Find("LikeFacebookButton"));
        Assert.Equal(30, h.Store.GetInt(SaveKeys.Coins));
    }

    [Theory]
    [InlineData("buttonPlay")]
    [InlineData("CircleLevel")]
    public void Play_moves_to_the_categories_with_a_reload(string name)
    {
        using var h = new GameHarness();
        h.Step();
        var menu = h.Get("MENU");

        h.Tap(name);

        Assert.Equal(new Vector3(Navigation.CategoriesX, 0, -10), Screens.Position(h, "Main Camera"));
        // A new MENU object proves the reload, which the category screen needs to show fresh
        // totals.
        Assert.NotSame(menu, h.Get("MENU"));
    }

    [Fact]
    public void The_web_link_opens_the_games_page()
    {
        using var h = new GameHarness();
        h.Step();

        h.Tap("TolvaLink");

        Assert.Equal(new[] { "https://picquiz.example/" }, h.Links.Requested);
        Assert.Equal(Navigation.MenuX, Screens.CameraX(h));
    }

    [Fact]
    public void Every_region_stays_inside_its_own_view()
    {
        using var h = new GameHarness();
        // A saved category and an open picker bring the grid, the language buttons and the list
        // into the scene together, so created objects are measured too.
        h.Store.SetString(SaveKeys.SelectedCategory, "Food");
        Screens.ReloadAt(h, Navigation.LevelsX);
        h.Tap("LanguagesContainer");

        (string Root, float X)[] regions = [("GAME", 0), ("QUIZ_SELECTION", -11), ("CATEGORY_SELECTION", -22), ("MENU", -32)];
        foreach (var (root, x) in regions)
        {
            foreach (var o in Descendants(h.Get(root)))
            {
                var half = HalfWidth(o);
                // A 10:16 view that is 10 units high is 6.25 wide, so half of it is 3.125; the
                // limit of 3.2 leaves a little room for objects that reach the edge.
                Assert.True(o.Position.X - half >= x - 3.2f && o.Position.X + half <= x + 3.2f, $"{o.PathFromRoot()} leaves the view of x = {x}");
            }
        }
    }

    /// <summary>
    /// Yields the object itself first and then each child's whole subtree, so the root is measured
    /// as well.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
        {
            foreach (var d in Descendants(c))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Half the width in world units, from the sprite if there is one, otherwise from the image.
    /// Objects with neither count as 0 wide, so for texts and plain containers only the position is
    /// checked.
    /// </summary>
    private static float HalfWidth(SceneObject o)
    {
        var sprite = o.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            return sprite.LocalSize.X * o.WorldScale.X / 2;
        }

        var image = o.GetComponent<Image>();
        return image != null ? image.size.X * o.WorldScale.X / 2 : 0;
    }
}
