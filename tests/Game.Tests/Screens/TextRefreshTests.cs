/*
 * Checks that the labels follow the stored language. Each test builds a GameHarness, which starts
 * the scene with its labels already filled from the preference store, so a starting language has
 * to be stored before the harness is made. A later change reaches the labels through
 * Texts_Changer.Refresh_Language, called with the harness's world. The last test covers the
 * title's shadow, which takes its text from its parent on the first step.
 */
using PicQuiz.Game.content;
using PicQuiz.Game.game;
using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Game.Tests.Screens;

public sealed class TextRefreshTests
{
    /// <summary>The labels in the scene, in the refresh's order (the confirm window's two are checked apart).</summary>
    private static readonly string[] SceneLabels =
    [
        "MENU/buttonPlay/PlayText",
        "MENU/buttonPlay/PlayTextShadow",
        "MENU/Canvas/TopBox/Text",
        "CATEGORY_SELECTION/Canvas/TopBox/Text",
        "CATEGORY_SELECTION/Canvas/TopBox/SolvedWords/Text",
        "CATEGORY_SELECTION/Canvas/TopBox/TotalPorcent/Text",
        "QUIZ_SELECTION/Canvas/TopBox/SolvedWords/Text",
        "QUIZ_SELECTION/Canvas/TopBox/TotalPorcent/Text",
    ];

    /// <summary>
    /// Each row holds the language number, the expected texts in the order of SceneLabels, then the
    /// confirm window's two texts. The array is compared by position, so a label added to or moved
    /// in SceneLabels needs the same change in all three rows.
    /// </summary>
    public static TheoryData<int, string[], string, string> Languages => new()
    {
        {
            0,
            ["PLAY", "PLAY", "MENU", "Category Selection", "Total solved words", "Total porcent", "Solved words", "Porcent solved"],
            "OK", "NO"
        },
        {
            1,
            ["PLAY", "PLAY", "MENU", "Selección de categoría", "Palabras resueltas", "Porcentaje total", "Palabras resueltas", "Porcentaje resuelto"],
            "OK", "NO"
        },
        { 2, ["", "", "", "", "", "", "", ""], "", "" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_ten_labels_show_the_language_in_force(int language, string[] labels, string ok, string no)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(SaveKeys.Language, language);
        using var h = new GameHarness(store: store);

        // No step or refresh comes before this check, because making the harness has already
        // written the labels.
        Assert.Equal(labels, SceneLabels.Select(h.Text));

        // The confirm window is changed in its template: give the puzzle controller one and refresh again.
        var template = ConfirmTemplate();
        h.Component<Game_Controller>("Game_Controller").AreYouSureWindow = template;
        Texts_Changer.Refresh_Language(h.World);
        Assert.Equal(ok, template.Root.Find("TextOk")!.GetComponent<TextMesh>()!.text);
        Assert.Equal(no, template.Root.Find("TextNo")!.GetComponent<TextMesh>()!.text);
        // TextInfo keeps its starting text, which shows that the refresh writes TextOk and TextNo
        // by name and not every text in the window.
        Assert.Equal("untouched", template.Root.Find("TextInfo")!.GetComponent<TextMesh>()!.text);
    }

    [Fact]
    public void A_refresh_follows_a_later_language_change()
    {
        using var h = new GameHarness();
        Assert.Equal("Category Selection", h.Text("CATEGORY_SELECTION/Canvas/TopBox/Text"));

        h.Store.SetInt(SaveKeys.Language, 1);
        // Storing the number changes nothing on screen by itself; the old text stays until the
        // refresh runs.
        Assert.Equal("Category Selection", h.Text("CATEGORY_SELECTION/Canvas/TopBox/Text"));
        Texts_Changer.Refresh_Language(h.World);

        Assert.Equal("Selección de categoría", h.Text("CATEGORY_SELECTION/Canvas/TopBox/Text"));
        Assert.Equal("Porcentaje resuelto", h.Text("QUIZ_SELECTION/Canvas/TopBox/TotalPorcent/Text"));
        Assert.Same(h.Get("DATABASES/Words_Database").GetComponent<Word_Database>(), h.Run.wordsDB);
    }

    [Fact]
    public void A_shadow_copies_its_parents_text_once_when_the_scene_starts()
    {
        using var h = new GameHarness();
        var shadow = h.Component<TextMesh>("MENU/GameTitle/TitleShadow");
        Assert.Equal("", shadow.text);

        // The shadow is empty until this first step makes the copy. The three steps after the
        // rename below show that the copy is not repeated.
        h.Step();
        Assert.Equal(h.Text("MENU/GameTitle"), shadow.text);
        Assert.Equal("PicQuiz", shadow.text);

        h.Component<TextMesh>("MENU/GameTitle").text = "Changed";
        h.Step(3);
        Assert.Equal("PicQuiz", shadow.text);
    }

    private static ObjectTemplate ConfirmTemplate()
    {
        var root = new SceneObject("AreYouSureWindow");
        foreach (var name in new[] { "TextInfo", "TextOk", "TextNo" })
        {
            var child = new SceneObject(name);
            child.SetParent(root, keepWorldPosition: false);
            child.AddComponent(new TextMesh { text = "untouched" });
        }

        return new ObjectTemplate("AreYouSureWindow", root);
    }
}
